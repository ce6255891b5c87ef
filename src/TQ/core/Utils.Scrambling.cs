using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TQ;

// The scrambled texts: Base64 of the header (the file head XORed with the text key) and the UTF-8 body XORed
// with the text key from its first character; the scrambled number: Base64 of its digits XORed with the
// configuration key.
public static partial class Utils
{
    const int HeadLength = 13;

    public static bool c_free_flag;
    public static bool c_config_flag;

    static readonly object keyGate = new();

    /// <summary>The text key (16 characters): <see cref="GameConst.C_FREE_CHAR"/>, unmasked in place on first use.</summary>
    public static char[] GetFreeChar() => UnmaskOnce(ref c_free_flag, ref GameConst.C_FREE_CHAR, ScrambleKeyMasks.FreeMask);

    /// <summary>The configuration key (13 characters): <see cref="GameConst.C_CONFIG_CHAR"/>, unmasked in place on first use.</summary>
    public static char[] GetConfigChar() => UnmaskOnce(ref c_config_flag, ref GameConst.C_CONFIG_CHAR, ScrambleKeyMasks.ConfigMask);

    // Locked: the scrambling calls may come from any thread, and a second unmasking would mask the key again.
    static char[] UnmaskOnce(ref bool flag, ref char[] chars, Func<byte[]> mask)
    {
        lock (keyGate)
        {
            if (!flag)
            {
                Unmask(chars, mask());
                flag = true;
            }
            return chars;
        }
    }

    /// <summary>Reloads the masked keys from the settings and forgets that they were unmasked.</summary>
    public static void ReloadKeys()
    {
        lock (keyGate)
        {
            GameConst.ReloadKeyArrays();
            c_free_flag = c_config_flag = false;
        }
    }

    static void Unmask(char[] chars, byte[] mask)
    {
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)(chars[i] ^ mask[i % mask.Length]);
    }

    /// <summary>Scrambles a text (the writer behind <c>TQMain.ForFree</c>).</summary>
    public static string ForFree(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var key = GetFreeChar();
        var body = Encoding.UTF8.GetBytes(str);
        var all = new byte[HeadLength + body.Length];
        WriteHead(all, key);
        for (int i = 0; i < body.Length; i++) all[HeadLength + i] = (byte)(body[i] ^ key[i % key.Length]);
        return Convert.ToBase64String(all);
    }

    /// <summary>The plain text of a scrambled text; any other text comes back unchanged.</summary>
    public static string ForJustice(string str)
    {
        if (str == null) return null;
        var key = GetFreeChar();
        if (!str.StartsWith(ScrambledPrefix(key), StringComparison.Ordinal)) return str;
        var all = Convert.FromBase64String(str);
        int n = Math.Max(0, all.Length - HeadLength);
        var body = new byte[n];
        for (int i = 0; i < n; i++) body[i] = (byte)(all[HeadLength + i] ^ key[i % key.Length]);
        return Encoding.UTF8.GetString(body);
    }

    static void WriteHead(byte[] into, char[] key)
    {
        string head = TQMain.FILE_HEAD;
        for (int i = 0; i < HeadLength; i++) into[i] = (byte)(head[i] ^ key[i % key.Length]);
    }

    // The 17 characters every scrambled text starts with; under the built-in key they are
    // TQMain.FILE_HEAD_BASE64, and a configured key brings its own.
    static string ScrambledPrefix(char[] key)
    {
        var head = new byte[HeadLength];
        WriteHead(head, key);
        return Convert.ToBase64String(head).Substring(0, TQMain.FILE_HEAD_BASE64.Length);
    }

    /// <summary>Decodes a scrambled number; a text that is no number fails the parse.</summary>
    public static long GetRewardNumber(string str)
    {
        var key = GetConfigChar();
        var bytes = Convert.FromBase64String(str);
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(bytes[i] ^ key[i % key.Length]);
        return long.Parse(Encoding.UTF8.GetString(bytes), NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    // Distinct characters from a 59-character alphabet: the letters and digits without 0, O and l.
    const string SecretAlphabet = "ABCDEFGHIJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz123456789";

    /// <summary>A fresh random key of 16 distinct characters; nothing is stored.</summary>
    public static string GetDataSecretKey()
    {
        var pool = SecretAlphabet.ToCharArray();
        var result = new char[16];
        for (int i = 0; i < result.Length; i++)
        {
            int j = RandomNumberGenerator.GetInt32(i, pool.Length);
            (pool[i], pool[j]) = (pool[j], pool[i]);
            result[i] = pool[i];
        }
        return new string(result);
    }
}
