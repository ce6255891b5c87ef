/*
 * Encrypts and decrypts byte arrays by turning them into 32-bit words, mixing the words in place
 * and turning them back. The overloads for strings and Base64 all lead to the two byte array
 * methods. Encrypt appends the data length as a last word before mixing, and Decrypt uses that
 * word to cut off the padding. EncryptWords and DecryptWords must stay exact mirrors, with the
 * same Mx, round count and sums. No state is kept between calls.
 */
using System.Text;

namespace Security;

/// <summary>
/// The XXTEA block cipher (Corrected Block TEA) over byte arrays: the data is packed into little-endian words
/// with its length as a last word, the key cut or zero-padded to 16 bytes. Decryption of data whose length
/// word does not fit gives none.
/// </summary>
public static class XXTEA
{
    const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Empty data comes back as the same array, before the key is looked at.
        if (data.Length == 0) return data;
        // ToWords builds a new array, so the in-place cipher leaves the caller's data untouched.
        return ToBytes(EncryptWords(ToWords(data, true), ToWords(FixKey(key), false)), false);
    }

    public static byte[] Encrypt(string data, byte[] key) => Encrypt(Utf8(data), key);
    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Utf8(key));
    public static byte[] Encrypt(string data, string key) => Encrypt(Utf8(data), Utf8(key));

    public static string EncryptToBase64String(byte[] data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));
    public static string EncryptToBase64String(string data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));
    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));
    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        // Encrypted data is whole words and at least two of them: one byte becomes a data word and
        // a length word, 8 bytes.
        if ((data.Length & 3) != 0 || data.Length < 8) return null;
        return ToBytes(DecryptWords(ToWords(data, false), ToWords(FixKey(key), false)), true);
    }

    public static byte[] Decrypt(byte[] data, string key) => Decrypt(data, Utf8(key));
    /// <summary>
    /// Text that is not Base64 throws here, while decoded bytes of an unfit length give null.
    /// </summary>
    public static byte[] DecryptBase64String(string data, byte[] key) => Decrypt(Convert.FromBase64String(data), key);
    public static byte[] DecryptBase64String(string data, string key) => Decrypt(Convert.FromBase64String(data), key);

    public static string DecryptToString(byte[] data, byte[] key) => Text(Decrypt(data, key));
    public static string DecryptToString(byte[] data, string key) => Text(Decrypt(data, key));
    public static string DecryptBase64StringToString(string data, byte[] key) => Text(DecryptBase64String(data, key));
    public static string DecryptBase64StringToString(string data, string key) => Text(DecryptBase64String(data, key));

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s ?? throw new ArgumentNullException(nameof(s)));
    static string Text(byte[] b) => b == null ? null : Encoding.UTF8.GetString(b);

    /// <summary>
    /// The key index (p &amp; 3) ^ e stays within 0 to 3, so k needs four words, which FixKey's 16
    /// bytes give. For p = 5 and e = 2 it is 1 ^ 2 = 3.
    /// </summary>
    static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        ((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));

    /// <summary>The cipher on whole words, in place; fewer than two words stay as they are.</summary>
    internal static uint[] EncryptWords(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        uint z = v[n], y, sum = 0;
        // Short data gets more rounds: 2 words take 32, 3 take 23, and from 53 words on it is 6.
        int q = 6 + 52 / (n + 1);
        while (q-- > 0)
        {
            sum = unchecked(sum + Delta);
            uint e = sum >> 2 & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                // z carries the word just changed into the next step, while y is the following
                // word, not yet changed in this round.
                z = unchecked(v[p] += Mx(sum, y, z, p, e, k));
            }
            // The last word wraps round to the first; p equals n after the loop, and Mx relies on
            // that.
            y = v[0];
            z = unchecked(v[n] += Mx(sum, y, z, p, e, k));
        }
        return v;
    }

    internal static uint[] DecryptWords(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        uint z, y = v[0];
        int q = 6 + 52 / (n + 1);
        // Starts at the sum of the last encryption round and steps back by Delta, reaching zero
        // after exactly q rounds.
        uint sum = unchecked((uint)q * Delta);
        while (sum != 0)
        {
            uint e = sum >> 2 & 3;
            int p;
            // Runs from the last word down, so that each step sees the same neighbours as in
            // encryption: y already restored, z still encrypted.
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = unchecked(v[p] -= Mx(sum, y, z, p, e, k));
            }
            z = v[n];
            y = unchecked(v[0] -= Mx(sum, y, z, p, e, k));
            sum = unchecked(sum - Delta);
        }
        return v;
    }

    static byte[] FixKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 16) return key;
        var fixedKey = new byte[16];
        // Only the first 16 bytes of a longer key count; a shorter one is filled up with zeros.
        Array.Copy(key, fixedKey, Math.Min(16, key.Length));
        return fixedKey;
    }

    static uint[] ToWords(byte[] data, bool includeLength)
    {
        // Rounds up to whole words: 5 bytes fill 2 words, and the length makes a third.
        int n = (data.Length + 3) >> 2;
        var result = new uint[includeLength ? n + 1 : n];
        if (includeLength) result[n] = (uint)data.Length;
        for (int i = 0; i < data.Length; i++) result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        return result;
    }

    static byte[] ToBytes(uint[] data, bool includeLength)
    {
        long n = (long)data.Length << 2;
        if (includeLength)
        {
            long m = data[^1];
            n -= 4;
            // The length must lie within the last data word: with 3 words n is 8, so only 5 to 8
            // pass. The long arithmetic keeps a huge length word from turning negative.
            if (m < n - 3 || m > n) return null;
            n = m;
        }
        var result = new byte[n];
        for (int i = 0; i < n; i++) result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        return result;
    }
}
