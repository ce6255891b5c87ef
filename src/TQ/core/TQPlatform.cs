/*
 * Answers which edition is running and what it offers. The bundle identifier is read once through
 * Identifier and then compared with the package constants for feature switches, or looked up in
 * languageInfos for languages. Login-centre addresses come from the configuration, while the gate,
 * version, community and similar addresses are plain static fields that other code fills and the
 * getters return unchanged. Until they are filled, the getters give null or 0.
 */
using Engine;

namespace TQ;

/// <summary>
/// The edition table: which languages and platform features the running edition has, keyed by the
/// application's bundle identifier. An identifier outside the table is a development build.
/// </summary>
public static class TQPlatform
{
    public const string ANDROID_GP_PACKAGE_NAME = "com.meadow.wz.game";
    public const string ANDROID_GP_PACKAGE_NAME_GLOBAL = "com.meadow.wz.game.global";
    public const string ANDROID_GP_PACKAGE_NAME_RU = "com.meadow.wz.game.ru";
    public const string ANDROID_GP_PACKAGE_NAME_RUSTORE = "com.meadow.wz.game.rustore";
    public const string ANDROID_GP_PACKAGE_NAME_RU_HW = "com.meadow.wz.game.ru.hw";

    // Login-centre addresses are deployment settings; these are the values used when none is configured.
    public const string LoginCenterURLKey = "TQPlatform.LoginCenterURL";
    public const string LoginCenterURLRUKey = "TQPlatform.LoginCenterURLRU";
    public const string LoginCenterURLDevKey = "TQPlatform.LoginCenterURLDev";
    public const string DefaultLoginCenterURL = "https://login.wz-game.example";
    public const string DefaultLoginCenterURLRU = "https://login-ru.wz-game.example";
    public const string DefaultLoginCenterURLDev = "http://127.0.0.1:3000";

    /// <summary>
    /// Configuration is asked on each read and nothing is cached here, so callers should not expect
    /// the same value for the whole run.
    /// </summary>
    public static string LoginCenterURL => AppConfig.GetString(LoginCenterURLKey, DefaultLoginCenterURL);
    public static string LoginCenterURLRU => AppConfig.GetString(LoginCenterURLRUKey, DefaultLoginCenterURLRU);
    public static string LoginCenterURLDev => AppConfig.GetString(LoginCenterURLDevKey, DefaultLoginCenterURLDev);

    public static ClusterType clusterType = ClusterType.None;

    /// <summary>
    /// Independent of mainGateUrl and the other single fields below: setting one form does not
    /// update the other.
    /// </summary>
    public static TQGateInfo _channelGate;
    public static TQHttpsInfo _vsnUrl;

    public static string mainGateUrl;
    public static int mainGatePort;
    public static string chatGateUrl;
    public static int chatGatePort;
    public static string vsnHttpUrl;
    public static int vsnHttpPort;
    public static string aicsHttpUrl;
    public static string aicsWebSocketUrl;
    public static string communityWebUrl;
    public static string communitySrvUrl;

    public static bool isLoginCenterConfigValid;

    /// <summary>
    /// Empty means not read yet. A value put here before the first read of Identifier wins over the
    /// engine's, and SystemState.Stop empties it so the next run asks again.
    /// </summary>
    public static string identifier = "";

    public static Dictionary<string, TQLanguageInfo> languageInfos;

    static TQPlatform()
    {
        // Keys match exactly, including case. Each row starts with "en", which makes it the
        // fallback language of every listed edition until a list is changed.
        languageInfos = new Dictionary<string, TQLanguageInfo>(StringComparer.Ordinal)
        {
            ["com.vemo.r37.dev"] = AllLanguages(),
            ["com.vemo.r37.dev.android"] = AllLanguages(),
            ["com.vemo.r37.dev.ios"] = new TQLanguageInfo(new List<string> { "en", "cn" }),
            ["com.vemo.r37.release.android"] = new TQLanguageInfo(new List<string> { "en" }),
            ["com.vemo.r37.release.ios"] = new TQLanguageInfo(new List<string> { "en" }),
            [ANDROID_GP_PACKAGE_NAME] = AllLanguages(),
            [ANDROID_GP_PACKAGE_NAME_GLOBAL] = AllLanguages(),
            [ANDROID_GP_PACKAGE_NAME_RU] = AllLanguages(),
            [ANDROID_GP_PACKAGE_NAME_RUSTORE] = AllLanguages(),
            [ANDROID_GP_PACKAGE_NAME_RU_HW] = AllLanguages(),
            ["com.vemo.r37.ios"] = new TQLanguageInfo(new List<string> { "en" }),
        };
    }

    // Every row gets a list object of its own, so a script changing one edition's languages changes only that one.
    static TQLanguageInfo AllLanguages() =>
        new(new List<string> { "en", "cn", "zh", "th", "ru", "id", "vi" });

    public static string Identifier
    {
        get
        {
            // A null from the engine becomes an empty string, so callers never get null. An empty
            // result is not kept as final: the next read asks the engine again.
            if (string.IsNullOrEmpty(identifier)) identifier = Application.Identifier ?? "";
            return identifier;
        }
    }

    public static TQLanguageInfo GetLanguageInfo(string identifier)
    {
        // The dictionary would throw on a null key, so null is answered like an unknown
        // identifier.
        if (identifier == null || languageInfos == null) return null;
        return languageInfos.TryGetValue(identifier, out var info) ? info : null;
    }

    /// <summary>
    /// Null for an identifier outside the table, so callers must check before using the result.
    /// </summary>
    public static TQLanguageInfo GetCurrentLanguageInfo() => GetLanguageInfo(Identifier);

    /// <summary>
    /// True for just the five package constants. The table's other rows, including those with
    /// "release" in their identifier, give false.
    /// </summary>
    public static bool IsPublishChannel()
    {
        var id = Identifier;
        return id == ANDROID_GP_PACKAGE_NAME || id == ANDROID_GP_PACKAGE_NAME_GLOBAL || IsRu(id);
    }

    public static bool IsRuPackage() => IsRu(Identifier);
    public static bool IsSupportRuStoreReview() => IsRu(Identifier);
    /// <summary>
    /// Narrower than the other switches: of the three Ru packages only
    /// ANDROID_GP_PACKAGE_NAME_RU_HW passes. That package thus has RuAd and VK but not FB, FBAD or
    /// GDPR.
    /// </summary>
    public static bool IsSupportRuAd() => Identifier == ANDROID_GP_PACKAGE_NAME_RU_HW;
    /// <summary>
    /// A negative test, so identifiers outside the table, and an empty one, count as supported.
    /// </summary>
    public static bool IsSupportFB() => !IsRu(Identifier);
    public static bool IsSupportGDPR() => !IsRu(Identifier);
    public static bool IsSupportFBAD() => !IsRu(Identifier);
    public static bool IsSupportVK() => IsRu(Identifier);

    /// <summary>
    /// Compares whole names, not the ".ru" part, so another Ru package must be added here as well
    /// as to the table; otherwise it gets languages but the non-Ru switches and login centre.
    /// </summary>
    static bool IsRu(string id) =>
        id == ANDROID_GP_PACKAGE_NAME_RU || id == ANDROID_GP_PACKAGE_NAME_RUSTORE || id == ANDROID_GP_PACKAGE_NAME_RU_HW;

    /// <summary>
    /// Chooses by package alone; LoginCenterURLDev is never returned here, even for development
    /// identifiers.
    /// </summary>
    public static string GetLoginCenterURL() => IsRuPackage() ? LoginCenterURLRU : LoginCenterURL;

    public static ClusterType GetClusterType() => clusterType;
    /// <summary>
    /// Reports what SetLoginCenterConfigValid or a direct write last stored, false at first;
    /// nothing is validated here.
    /// </summary>
    public static bool IsLoginCenterConfigValid() => isLoginCenterConfigValid;
    public static void SetLoginCenterConfigValid(bool valid) => isLoginCenterConfigValid = valid;

    public static TQGateInfo GetCurrentGateInfo() => _channelGate;
    public static string GetMainGateURL() => mainGateUrl;
    public static int GetMainGatePort() => mainGatePort;
    public static string GetChatGateURL() => chatGateUrl;
    public static int GetChatGatePort() => chatGatePort;
    public static TQHttpsInfo GetVsnHttpsInfo() => _vsnUrl;
    public static string GetVsnHttpURL() => vsnHttpUrl;
    public static int GetVsnHttpPort() => vsnHttpPort;
    public static string GetCommunityWebURL() => communityWebUrl;
    public static string GetCommunitySrvURL() => communitySrvUrl;
    public static string GetAicsHttpURL() => aicsHttpUrl;
    public static string GetAicsWebSocketURL() => aicsWebSocketUrl;
}
