namespace TQ;

/// <summary>
/// RC4 as published, the key repeated over the 256-entry state and no keystream dropped. The key schedule runs
/// on every call, so each call starts a fresh keystream. The cipher helpers differ only in what they accept.
/// </summary>
internal static class Rc4Cipher
{
    /// <summary>A new array of the data's length; the key must hold at least one byte.</summary>
    public static byte[] Apply(byte[] key, byte[] data)
    {
        Span<byte> s = stackalloc byte[256];
        for (int i = 0; i < 256; i++) s[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
        var result = new byte[data.Length];
        for (int n = 0, i = 0, j = 0; n < data.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            result[n] = (byte)(data[n] ^ s[(s[i] + s[j]) & 0xFF]);
        }
        return result;
    }
}
