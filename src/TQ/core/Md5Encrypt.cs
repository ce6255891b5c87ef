using System.Security.Cryptography;
using System.Text;

namespace TQ;

/// <summary>MD5 digests of texts as 32 lower-case hexadecimal digits.</summary>
public static class Md5Encrypt
{
    public static string Encrypt(string value) => Convert.ToHexStringLower(Digest(value));

    public static bool VerifyMd5Hash(string input, string hash) =>
        string.Equals(Encrypt(input), hash, StringComparison.OrdinalIgnoreCase);

    /// <summary>The MD5 of the text's UTF-8 bytes, for the helpers that write it in another case.</summary>
    internal static byte[] Digest(string value) =>
        MD5.HashData(Encoding.UTF8.GetBytes(value ?? throw new ArgumentNullException(nameof(value))));
}
