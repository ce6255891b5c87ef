namespace TQ;

public static class NetMd5Encrypt
{
    /// <summary>MD5 of the UTF-8 text as 32 upper-case hexadecimal digits.</summary>
    public static string Encrypt(string value) => Convert.ToHexString(Md5Encrypt.Digest(value));

    // The check ignores case, so it is the same check whichever case the digest is written in.
    public static bool VerifyMd5Hash(string input, string hash) => Md5Encrypt.VerifyMd5Hash(input, hash);
}
