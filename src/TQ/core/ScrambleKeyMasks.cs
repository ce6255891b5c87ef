using System.Globalization;
using Engine;

namespace TQ;

/// <summary>
/// The masks that turn the masked keys of <see cref="GameConst"/> into the scrambling keys: deployment
/// settings in hexadecimal (one byte per key character), with the build's values as defaults.
/// </summary>
internal static class ScrambleKeyMasks
{
    internal const string FreeMaskKey = "Utils.C_FREE_MASK";
    internal const string ConfigMaskKey = "Utils.C_CONFIG_MASK";

    const string DefaultFreeMask = "0f4ae037818f205e1dc1fd73195fe260";
    const string DefaultConfigMask = "4bf0494c800fa8488d21aa0b83";

    internal static byte[] FreeMask() => Read(FreeMaskKey, DefaultFreeMask, GameConst.FREE_CHAR_LENGTH);
    internal static byte[] ConfigMask() => Read(ConfigMaskKey, DefaultConfigMask, GameConst.CONFIG_CHAR_LENGTH);

    static byte[] Read(string key, string def, int length)
    {
        if (TryHex(AppConfig.GetString(key, def), length, out var b)) return b;
        TQLog.LogError("[Utils] setting {0} must be {1} bytes in hexadecimal; using the built-in value", key, length);
        TryHex(def, length, out b);
        return b;
    }

    static bool TryHex(string text, int length, out byte[] bytes)
    {
        bytes = null;
        if (text == null || text.Length != length * 2) return false;
        var b = new byte[length];
        for (int i = 0; i < length; i++)
            if (!byte.TryParse(text.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out b[i])) return false;
        bytes = b;
        return true;
    }
}
