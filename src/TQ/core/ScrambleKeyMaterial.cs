/*
 * Supplies the masked keys and their masks as new arrays on each call, without combining them.
 * Each value is looked up in the settings, decoded from hexadecimal and checked for its exact
 * length; a bad setting is logged and replaced by the built-in value. The keys are then widened to
 * characters, while the masks stay bytes.
 */
using System.Globalization;
using Engine;

namespace TQ;

/// <summary>
/// The masked scrambling keys and their masks, read from the deployment settings with the build's values as
/// defaults (hexadecimal, one byte per key character). The keys are never held whole until unmasked.
/// </summary>
internal static class ScrambleKeyMaterial
{
    internal const string FreeCharKey = "scramble.free_char";
    internal const string FreeMaskKey = "scramble.free_mask";
    internal const string ConfigCharKey = "scramble.config_char";
    internal const string ConfigMaskKey = "scramble.config_mask";

    /// <summary>
    /// Each default must hold exactly two digits per byte, 32 for 16 bytes and 26 for 13, because
    /// it is also the last resort when a setting fails.
    /// </summary>
    const string DefaultFreeChar = "f91b8ff5f8567f9a6430a20286218c67";
    const string DefaultFreeMask = "a73c58e10f926db421c87e15d34a1d5d";
    const string DefaultConfigChar = "65b1b684cba9df9fd26a6c565c";
    const string DefaultConfigMask = "5a13c7882ef144b9067de2359c";

    internal static char[] FreeChar() => Read(FreeCharKey, DefaultFreeChar, 16);
    internal static byte[] FreeMask() => Bytes(FreeMaskKey, DefaultFreeMask, 16);
    internal static char[] ConfigChar() => Read(ConfigCharKey, DefaultConfigChar, 13);
    internal static byte[] ConfigMask() => Bytes(ConfigMaskKey, DefaultConfigMask, 13);

    static char[] Read(string key, string def, int length)
    {
        var b = Bytes(key, def, length);
        var c = new char[length];
        // One byte becomes one character with a code from 0 to 255; no text encoding is involved.
        for (int i = 0; i < length; i++) c[i] = (char)b[i];
        return c;
    }

    static byte[] Bytes(string key, string def, int length)
    {
        var text = AppConfig.GetString(key, def);
        if (TryHex(text, length, out var b)) return b;
        Engine.Log.Error($"Setting {key} must be {length} bytes in hexadecimal; the built-in value is used.");
        // Needed because the failed attempt left b null.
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
        // Assigned only once every pair has parsed, so a failure never exposes a half-filled
        // array.
        bytes = b;
        return true;
    }
}
