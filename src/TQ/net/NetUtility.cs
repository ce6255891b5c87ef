using System.Security.Cryptography;

namespace TQ;

public static class NetUtility
{
    private const string Alphabet = "123456789abcdefghijklmnpqrstuvwxyzABCDEFGHIJKLMNPQRSTUVWXYZ";

    /// <summary>
    /// <paramref name="len"/> distinct characters of the key alphabet. Every draw comes from the secure
    /// random source: a session key must not be one of a few billion seeded sequences.
    /// </summary>
    public static string GetRandomString(int len)
    {
        if (len < 0 || len > Alphabet.Length) throw new ArgumentOutOfRangeException(nameof(len));
        Span<char> chars = stackalloc char[len];
        int count = 0;
        while (count < len)
        {
            char c = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
            if (chars[..count].IndexOf(c) < 0) chars[count++] = c;
        }
        return new string(chars);
    }
}
