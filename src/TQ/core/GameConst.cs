using Engine;

namespace TQ;

/// <summary>The build's fixed numbers and flags, and the two scrambling keys in masked form.</summary>
public static class GameConst
{
    public const int DESIGN_RESOLUTION_WIDTH = 720;
    public const int DESIGN_RESOLUTION_HEIGHT = 1280;
    public const int BIG_TEXTURE_WIDTH = 1280;
    public const int BIG_TEXTURE_HEIGHT = 1600;

    public const bool EDITOR_MODE = false;
    public const bool DEBUG = false;
    public const bool USE_AB = true;
    public const bool SKIP_VERSION = false;
    public const bool TQ_APP_DEV = false;
    public const bool TQ_APP_TEST = false;
    public const bool TQ_APP_PUBLISH = true;

    public const int FREE_CHAR_LENGTH = 16;
    public const int CONFIG_CHAR_LENGTH = 13;

    // The masked keys are deployment settings (a text of exactly 16 or 13 characters); these are the
    // values used when none is configured. Content scrambled with other keys needs the same setting.
    public const string FreeCharKey = "GameConst.C_FREE_CHAR";
    public const string ConfigCharKey = "GameConst.C_CONFIG_CHAR";
    public const string DefaultFreeChar = "Qm7#vK2pX9!dL4sZ";
    public const string DefaultConfigChar = "tR8@eW3nY6$hC";

    /// <summary>The text key, masked; unmasked in place on first use by the scrambling helpers.</summary>
    public static char[] C_FREE_CHAR;

    /// <summary>The configuration key, masked; unmasked in place on first use by the scrambling helpers.</summary>
    public static char[] C_CONFIG_CHAR;

    static GameConst() => ReloadKeyArrays();

    /// <summary>The masked text key as configured: a fresh 16-character array.</summary>
    public static char[] ConfiguredFreeChar() => ReadKey(FreeCharKey, DefaultFreeChar, FREE_CHAR_LENGTH);

    /// <summary>The masked configuration key as configured: a fresh 13-character array.</summary>
    public static char[] ConfiguredConfigChar() => ReadKey(ConfigCharKey, DefaultConfigChar, CONFIG_CHAR_LENGTH);

    /// <summary>
    /// Refills both arrays, still masked, from the current settings. The static constructor does this once;
    /// whoever keeps the unmasked state must forget it when calling this.
    /// </summary>
    public static void ReloadKeyArrays()
    {
        C_FREE_CHAR = ConfiguredFreeChar();
        C_CONFIG_CHAR = ConfiguredConfigChar();
    }

    static char[] ReadKey(string key, string defaultValue, int length)
    {
        var value = AppConfig.GetString(key, defaultValue);
        if (value == null || value.Length != length)
        {
            TQLog.LogError("[GameConst] setting {0} must be {1} characters; using the built-in value", key, length);
            value = defaultValue;
        }
        return value.ToCharArray();
    }
}
