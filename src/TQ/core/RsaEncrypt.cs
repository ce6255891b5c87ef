/*
 * Encrypts short texts under a public key given as PEM text. Both directions read the modulus and
 * exponent from the key on every call and import them into a fresh RSA object, so nothing is kept
 * between calls.
 */
using System.Security.Cryptography;
using System.Text;

namespace TQ;

/// <summary>RSA with PKCS#1 v1.5 padding under a PEM public key (512, 1024 or 2048 bits).</summary>
public static class RsaEncrypt
{
    public static string Encrypt(string key, string value, bool tobase64)
    {
        // Returns before the key is parsed, so a missing key or value raises no error; a malformed
        // key does.
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return "";
        var parameters = ConvertFromPemPublicKey(key);
        using var rsa = RSA.Create();
        rsa.ImportParameters(parameters);
        // The padding takes 11 bytes: a 1024-bit key (128 bytes) accepts at most 117 bytes of
        // UTF-8, and longer input throws.
        var cipher = rsa.Encrypt(Encoding.UTF8.GetBytes(value), RSAEncryptionPadding.Pkcs1);
        return tobase64 ? Convert.ToBase64String(cipher) : Encoding.UTF8.GetString(cipher);
    }

    /// <summary>A public key cannot decrypt: the call ends with the platform's error.</summary>
    public static string Decrypt(string key, string value, bool frombase64)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return "";
        var parameters = ConvertFromPemPublicKey(key);
        using var rsa = RSA.Create();
        rsa.ImportParameters(parameters);
        var data = frombase64 ? Convert.FromBase64String(value) : Encoding.UTF8.GetBytes(value);
        return Encoding.UTF8.GetString(rsa.Decrypt(data, RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>Modulus and exponent of a PEM SubjectPublicKeyInfo, read at the fixed places of its known sizes.</summary>
    public static RSAParameters ConvertFromPemPublicKey(string pemFileConent)
    {
        if (string.IsNullOrEmpty(pemFileConent)) throw new ArgumentException("This arg cann't be empty.", nameof(pemFileConent));
        var body = new StringBuilder(pemFileConent.Length);
        foreach (var line in pemFileConent.Split('\n'))
        {
            var l = line.Trim('\r');
            // Header and footer lines are dropped, since only the Base64 between them can be
            // decoded.
            if (l.StartsWith("-----", StringComparison.Ordinal)) continue;
            body.Append(l);
        }
        // The total length identifies the key size. For 162 bytes the modulus fills 29 to 156,
        // then come two bytes of tag and length and a three-byte exponent: 157 + 2 + 3 = 162. A
        // key with an exponent of another length does not fit.
        byte[] der = Convert.FromBase64String(body.ToString());
        (int offset, int length) = der.Length switch
        {
            94 => (25, 64),
            162 => (29, 128),
            294 => (33, 256),
            _ => throw new ArgumentException("pem file content is incorrect, Only support the key size is 1024 or 2048"),
        };
        return new RSAParameters
        {
            Modulus = der.AsSpan(offset, length).ToArray(),
            Exponent = der.AsSpan(der.Length - 3, 3).ToArray(),
        };
    }
}
