using System.Security.Cryptography;
using System.Text;

namespace TQ
{
    public static class NetMd5Encrypt
    {
        /// <summary>MD5 of the UTF-8 text as 32 upper-case hexadecimal digits.</summary>
        public static string Encrypt(string value) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(value)));

        public static bool VerifyMd5Hash(string input, string hash) =>
            string.Equals(Encrypt(input), hash, StringComparison.OrdinalIgnoreCase);
    }
}
