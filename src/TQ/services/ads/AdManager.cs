/*
 * Drives ads through the mediation SDK's events. Init subscribes to the initialized event and
 * starts the SDK; that event hooks up rewarded ads and requests the first one, while interstitials
 * and banners wait for their own Initialize calls. A show of a rewarded ad or interstitial stores
 * the script's callback in a field, and later SDK events read it to report the outcome. Failed
 * loads go through Retry, which schedules the load method by name, so it relies on the handlers
 * registered in the constructor. Paid impressions of the three formats meet in
 * OnAdRevenuePaidEvent.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace TQ;

/// <summary>
/// The ad mediation: rewarded ads, interstitials and a banner. It loads the next ad after every show and,
/// with a capped exponential delay, after every failed load, reports each show's outcome to the scripts and
/// turns every paid impression into a revenue JSON for them. The SDK key and the ad unit ids are settings
/// whose defaults are the build's values; the key is never logged.
/// </summary>
public class AdManager : MonoSingleton<AdManager>
{
    public const string Tag = "AdManager:";

    public const string KeySetting = "AdManager.Key";
    public const string BannerAdUnitIdSetting = "AdManager.BannerAdUnitId";
    public const string InterstitialAdUnitIdSetting = "AdManager.InterstitialAdUnitId";
    public const string RewardAdUnitIdSetting = "AdManager.RewardAdUnitId";

    public const string DefaultKey = "Qw7RtZp2LmXc4VbN8sKd1JfHa6GyEu3TiOo9PlWq5ZxCv0BnLzXc8VbNq1WeRt6YuIo_Pa3Sd9Fg5Hj2Kl8Zx-";

    /// <summary>The mediation SDK key.</summary>
    public static string Key => AppConfig.GetString(KeySetting, DefaultKey);

    /// <summary>
    /// The unit ids are read once, when the object is constructed, so a setting changed later does
    /// not reach them; Key is read again at each use.
    /// </summary>
    public string bannerAdUnitId = AppConfig.GetString(BannerAdUnitIdSetting, "YOUR_BANNER_AD_UNIT_ID");
    public string adInterstitialUnitId = AppConfig.GetString(InterstitialAdUnitIdSetting, "YOUR_AD_UNIT_ID");
    public string adRewardUnitId = AppConfig.GetString(RewardAdUnitIdSetting, "c3e5b1d28f0a6e94");
    public Action<string> luaAdRevenuePaidEventCallback;
    /// <summary>
    /// Failed loads in a row; a successful load sets it back to 0, which also brings the delay back
    /// to its shortest.
    /// </summary>
    public int retryAttemptInterstitial;
    /// <summary>
    /// Receives 0 when the ad is displayed and 1 when it is hidden or could not be displayed, so
    /// one normal show calls it twice.
    /// </summary>
    public Action<int> _interstitialAdCallback;
    public int retryAttemptReward;
    public Action<int> _rewardCallback;
    /// <summary>
    /// Set by the reward event during a show and read when the ad is hidden, where it decides
    /// between 0 (reward earned) and 1 (closed without it).
    /// </summary>
    public bool _rewardOK;

    static IAdMediationSdk Sdk => NativePlatform.AdMediation;

    public AdManager()
    {
        // Retry passes these same names to Invoke; nameof on both sides keeps the two in step when
        // a method is renamed.
        RegisterMessageHandler(nameof(LoadRewardedAd), _ => LoadRewardedAd());
        RegisterMessageHandler(nameof(LoadInterstitial), _ => LoadInterstitial());
    }

    public void Init(string init)
    {
        var sdk = Sdk;
        // Subscribed before InitializeSdk, so the event cannot come before there is a listener;
        // the key and user id are likewise set before the start.
        sdk.SdkInitialized += _ => InitializeRewardedAds();
        sdk.SetSdkKey(Key);
        sdk.SetUserId(NativePlatform.Device.DeviceUniqueIdentifier);
        sdk.InitializeSdk();
    }

    /// <summary>
    /// The handlers are attached before the first load so that its result is heard. The += adds and
    /// never replaces: with two sets attached, one failed load would raise the retry counter by 2.
    /// </summary>
    public void InitializeRewardedAds()
    {
        var sdk = Sdk;
        sdk.RewardedAdLoaded += OnRewardedAdLoadedEvent;
        sdk.RewardedAdLoadFailed += OnRewardedAdLoadFailedEvent;
        sdk.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        sdk.RewardedAdClicked += OnRewardedAdClickedEvent;
        sdk.RewardedAdRevenuePaid += OnRewardedAdRevenuePaidEvent;
        sdk.RewardedAdHidden += OnRewardedAdHiddenEvent;
        sdk.RewardedAdFailedToDisplay += OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    /// <summary>
    /// Init does not lead here: interstitials are neither loaded nor heard until this is called.
    /// </summary>
    public void InitializeInterstitialAds()
    {
        var sdk = Sdk;
        sdk.InterstitialLoaded += OnInterstitialLoadedEvent;
        sdk.InterstitialLoadFailed += OnInterstitialLoadFailedEvent;
        sdk.InterstitialDisplayed += OnInterstitialDisplayedEvent;
        sdk.InterstitialClicked += OnInterstitialClickedEvent;
        sdk.InterstitialRevenuePaid += OnInterstitialAdRevenuePaidEvent;
        sdk.InterstitialHidden += OnInterstitialHiddenEvent;
        sdk.InterstitialFailedToDisplay += OnInterstitialAdFailedToDisplayEvent;
        LoadInterstitial();
    }

    public void InitializeBannerAds()
    {
        var sdk = Sdk;
        sdk.BannerLoaded += OnBannerAdLoadedEvent;
        sdk.BannerLoadFailed += OnBannerAdLoadFailedEvent;
        sdk.BannerClicked += OnBannerAdClickedEvent;
        sdk.BannerRevenuePaid += OnBannerAdRevenuePaidEvent;
        sdk.BannerExpanded += OnBannerAdExpandedEvent;
        sdk.BannerCollapsed += OnBannerAdCollapsedEvent;
    }

    public void SetAdRevenuePaidEventCallback(Action<string> callback) => luaAdRevenuePaidEventCallback = callback;

    public void LoadAds() => InitializeRewardedAds();
    public void LoadRewardedAd() => Sdk.LoadRewardedAd(adRewardUnitId);
    public void LoadInterstitial() => Sdk.LoadInterstitial(adInterstitialUnitId);

    public bool IsRewardedAdReady() => Sdk.IsRewardedAdReady(adRewardUnitId);

    public void ShowRewardedAd(Action<int> callback)
    {
        // With no ad ready the callback is not called at all, so a caller that waits for an answer
        // has to check IsRewardedAdReady first.
        if (!Sdk.IsRewardedAdReady(adRewardUnitId)) return;
        Engine.Core.Log.Info(Tag + "==================== ShowRewardedAd");
        _rewardCallback = callback;
        // Reset before the show, so a reward from an earlier ad cannot count for this one.
        _rewardOK = false;
        Sdk.ShowRewardedAd(adRewardUnitId, null, null);
    }

    public bool IsInterstitialReady() => Sdk.IsInterstitialReady(adInterstitialUnitId);

    public void ShowInterstitial(Action<int> callback)
    {
        if (!Sdk.IsInterstitialReady(adInterstitialUnitId)) return;
        _interstitialAdCallback = callback;
        Sdk.ShowInterstitial(adInterstitialUnitId, null, null);
    }

    public void ShowBanner()
    {
        Sdk.ShowBanner(bannerAdUnitId);
        Sdk.StartBannerAutoRefresh(bannerAdUnitId);
    }

    public void HideBanner()
    {
        Sdk.StopBannerAutoRefresh(bannerAdUnitId);
        Sdk.HideBanner(bannerAdUnitId);
    }

    public void DestroyBanner() => Sdk.DestroyBanner(bannerAdUnitId);

    /// <summary>
    /// SDKManager.Init sets this component, so the privacy calls below need that step to have run.
    /// </summary>
    static TQNativeSDKManager Bridge => TQMain.Instance.SDKMgr.TQNativeSDKMgr;

    public bool IsPrivacyOptionsRequired() => Bridge.IsPrivacyOptionsRequired();
    public void ShowPrivacyOptionsForm() => Bridge.ShowPrivacyOptionsForm();
    public bool CheckCanRequestAds() => Bridge.IsPrivacyOptionsRequired();

    /// <summary>The delay before the next load after this many failures in a row: 2, 4, 8, ... up to 64 seconds.</summary>
    public static float RetryDelay(int attempt) => (float)Math.Pow(2, Math.Min(6, attempt));

    /// <summary>
    /// The counter rises before the delay is computed: the first failure waits RetryDelay(1) = 2
    /// seconds, the sixth 64, and the seventh still 64 because the exponent stops at 6.
    /// </summary>
    void Retry(ref int attempt, string method)
    {
        attempt++;
        Invoke(method, RetryDelay(attempt));
    }

    void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => retryAttemptReward = 0;
    void OnRewardedAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo) => Retry(ref retryAttemptReward, nameof(LoadRewardedAd));
    void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) { }
    void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }
    void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => OnAdRevenuePaidEvent(adUnitId, adInfo, "reward");

    void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        // Loads first, so an exception in the script's callback cannot stop the next ad from being
        // requested.
        LoadRewardedAd();
        try { _rewardCallback?.Invoke(_rewardOK ? 0 : 1); }
        finally
        {
            // Runs even when the callback throws, so this show's callback and reward do not carry
            // over.
            _rewardCallback = null;
            _rewardOK = false;
        }
    }

    void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        LoadRewardedAd();
        // Reports 1 without looking at _rewardOK, since the ad was not shown.
        _rewardCallback?.Invoke(1);
    }

    void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo) => _rewardOK = true;

    void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo) => retryAttemptInterstitial = 0;
    void OnInterstitialLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo) => Retry(ref retryAttemptInterstitial, nameof(LoadInterstitial));
    void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo) => _interstitialAdCallback?.Invoke(0);
    void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo) { }
    void OnInterstitialAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => OnAdRevenuePaidEvent(adUnitId, adInfo, "interstitial");

    void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        LoadInterstitial();
        _interstitialAdCallback?.Invoke(1);
    }

    /// <summary>
    /// Takes the same path as a closed ad, but no 0 came before it: a lone 1 means the ad never
    /// appeared, 0 then 1 that it was shown and closed.
    /// </summary>
    void OnInterstitialAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo) => OnInterstitialHiddenEvent(adUnitId, adInfo);

    void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo) { }
    void OnBannerAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo) { }
    void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo) { }
    void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => OnAdRevenuePaidEvent(adUnitId, adInfo, "banner");
    void OnBannerAdExpandedEvent(string adUnitId, AdInfo adInfo) { }
    void OnBannerAdCollapsedEvent(string adUnitId, AdInfo adInfo) { }

    void OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo, string adType)
    {
        var cb = luaAdRevenuePaidEventCallback;
        // Without a listener the JSON is not built and the SDK configuration is not asked for.
        if (cb == null) return;
        cb(RevenueJson(adUnitId, adInfo, Sdk.GetSdkConfiguration()?.CountryCode, adType));
    }

    /// <summary>The nine members in their fixed order, every text escaped by the JSON writer, a missing text as null.</summary>
    public static string RevenueJson(string adUnitId, AdInfo adInfo, string countryCode, string adType)
    {
        // Missing ad info still gives a full record, with the defaults of a new AdInfo.
        adInfo ??= new AdInfo();
        using var buffer = new MemoryStream();
        // The inner using has to end before the buffer is read: disposing the writer flushes its
        // last bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = TQJson.Writer.Encoder }))
        {
            w.WriteStartObject();
            w.WriteNumber("revenue", adInfo.Revenue);
            Text(w, "country_code", countryCode);
            Text(w, "network_name", adInfo.NetworkName);
            Text(w, "ad_unit_Id", adUnitId);
            Text(w, "ad_unit_identifier", adInfo.AdUnitIdentifier);
            Text(w, "placement", adInfo.Placement);
            Text(w, "network_placement", adInfo.NetworkPlacement);
            Text(w, "ad_format", adInfo.AdFormat);
            Text(w, "ad_type", adType);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void Text(Utf8JsonWriter w, string name, string value)
    {
        // A null text keeps its member as JSON null and an empty one stays "", so readers find the
        // same members in each report.
        if (value == null) w.WriteNull(name);
        else w.WriteString(name, value);
    }
}
