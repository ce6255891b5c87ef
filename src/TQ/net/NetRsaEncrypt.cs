/*
 * Encrypts short text with a PEM public key and decrypts text with a Base64 private key.
 * RsaEncrypt cuts modulus and exponent out of the DER bytes at fixed offsets, while RsaDecrypt
 * imports its key anew for each block. The paddings differ, OAEP one way and PKCS#1 the other, so
 * RsaDecrypt does not undo RsaEncrypt.
 */
using System.Security.Cryptography;
using System.Text;

namespace TQ;

/// <summary>RSA-OAEP of the key-exchange text under a server's public key.</summary>
public static class NetRsaEncrypt
{
    public static byte[] RsaEncrypt(string content, string publickey)
    {
        using var rsa = RSA.Create();
        rsa.ImportParameters(ConvertFromPublicKey(publickey));
        // OAEP with SHA-1 uses up 42 bytes of the block, so a 1024-bit key carries at most 86
        // bytes and longer content throws.
        return rsa.Encrypt(Encoding.ASCII.GetBytes(content), RSAEncryptionPadding.OaepSHA1);
    }

    /// <summary>Decrypts whole 128-byte blocks with a PKCS#1 DER private key (Base64) and joins their texts.</summary>
    public static string RsaDecrypt(byte[] DataToDecrypt, string privateKey)
    {
        var text = new StringBuilder();
        // A tail shorter than 128 bytes is left out: 300 bytes give the blocks at 0 and 128 only.
        for (int offset = 0; offset + 128 <= DataToDecrypt.Length; offset += 128)
        {
            text.Append(decrypt(DataToDecrypt.AsSpan(offset, 128).ToArray(), privateKey));
        }
        return text.ToString();
    }

    private static RSAParameters ConvertFromPublicKey(string pemFileConent)
    {
        if (string.IsNullOrEmpty(pemFileConent))
            throw new ArgumentNullException(nameof(pemFileConent), "This arg cann't be empty.");
        string body = pemFileConent.Replace("-----BEGIN PUBLIC KEY-----", "").Replace("-----END PUBLIC KEY-----", "")
            .Replace("\n", "").Replace("\r", "");
        byte[] der = Convert.FromBase64String(body);
        int modulusOffset, modulusLength, exponentOffset;
        // The DER length alone tells the key size. With 162 bytes the modulus runs from 29 to 156,
        // two tag and length bytes follow, and the exponent starts at 159.
        switch (der.Length)
        {
            case 162: modulusOffset = 29; modulusLength = 128; exponentOffset = 159; break;
            case 294: modulusOffset = 33; modulusLength = 256; exponentOffset = 291; break;
            default: throw new ArgumentException("pem file content is incorrect, Only support the key size is 1024 or 2048");
        }
        return new RSAParameters
        {
            Modulus = der.AsSpan(modulusOffset, modulusLength).ToArray(),
            Exponent = der.AsSpan(exponentOffset, 3).ToArray(),
        };
    }

    private static string decrypt(byte[] data, string privateKey)
    {
        using var rsa = DecodePemPrivateKey(privateKey) ?? throw new CryptographicException("Private key is malformed.");
        return Encoding.ASCII.GetString(rsa.Decrypt(data, RSAEncryptionPadding.Pkcs1));
    }

    private static RSA DecodePemPrivateKey(string pemstr) => DecodeRSAPrivateKey(Convert.FromBase64String(pemstr));

    private static RSA DecodeRSAPrivateKey(byte[] privkey)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportRSAPrivateKey(privkey, out _);
            return rsa;
        }
        catch (CryptographicException)
        {
            // A malformed key comes back as null, which decrypt turns into its own exception; bad
            // Base64 fails earlier with FormatException.
            rsa.Dispose();
            return null;
        }
    }
}
