/*
 * Checks the RSA, MD5, RC4 and random-string helpers against .NET's own RSA, fixed known answers
 * and the general helpers they mirror. RSA encryption is proved by opening its output with the
 * framework's private key, and RSA decryption by feeding it blocks the framework produced. The
 * test class holds no fields: a test builds its own keys and cipher objects, so no order between
 * tests is needed. Refusals are pinned down to exception type and, in several cases, message or
 * parameter name, so rewording those breaks tests.
 */
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace TQ.Net.Tests;

public class CipherHelperTests
{
    /// <summary>
    /// An RSA ciphertext is as long as the modulus: 1024 bits / 8 = 128 bytes, 2048 / 8 = 256.
    /// </summary>
    [Theory]
    [InlineData(1024, 128)]
    [InlineData(2048, 256)]
    public void Oaep_wrapped_key_opens_with_the_private_key(int bits, int expectedLength)
    {
        using var rsa = RSA.Create(bits);
        string publicKey = Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());
        // Sixteen ASCII characters make 16 bytes, well under the 86 that OAEP with SHA-1 leaves in
        // a 128-byte block (128 - 2 * 20 - 2).
        string key = NetUtility.GetRandomString(16);
        var wrapped = NetRsaEncrypt.RsaEncrypt(key, publicKey);
        Assert.Equal(expectedLength, wrapped.Length);
        Assert.Equal(key, Encoding.ASCII.GetString(rsa.Decrypt(wrapped, RSAEncryptionPadding.OaepSHA1)));
        // The PEM form with marker lines is taken too.
        string pem = "-----BEGIN PUBLIC KEY-----\r\n" + publicKey + "\n-----END PUBLIC KEY-----\n";
        Assert.Equal(key, Encoding.ASCII.GetString(rsa.Decrypt(NetRsaEncrypt.RsaEncrypt(key, pem), RSAEncryptionPadding.OaepSHA1)));
    }

    /// <summary>
    /// A 1024-bit key in this encoding normally decodes to 162 bytes, so 161 and 163 sit just
    /// either side of it. The refusal goes by decoded length, since the all-zero content is never
    /// reported as a bad key.
    /// </summary>
    [Theory]
    [InlineData(161)]
    [InlineData(163)]
    [InlineData(200)]
    public void Public_keys_of_other_lengths_are_refused(int decodedLength)
    {
        string key = Convert.ToBase64String(new byte[decodedLength]);
        var error = Assert.Throws<ArgumentException>(() => NetRsaEncrypt.RsaEncrypt("k", key));
        Assert.Equal("pem file content is incorrect, Only support the key size is 1024 or 2048", error.Message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_public_key_is_refused(string key)
    {
        var error = Assert.Throws<ArgumentNullException>(() => NetRsaEncrypt.RsaEncrypt("k", key));
        Assert.Equal("pemFileConent", error.ParamName);
        Assert.StartsWith("This arg cann't be empty.", error.Message);
    }

    [Fact]
    public void Rsa_decrypt_takes_whole_blocks_and_ignores_the_rest()
    {
        using var rsa = RSA.Create(1024);
        string privateKey = Convert.ToBase64String(rsa.ExportRSAPrivateKey());
        // Two 128-byte blocks plus 44 stray bytes make 300. Decryption must join the plaintexts of
        // the two whole blocks and drop the tail, which is too short to be a block.
        var data = rsa.Encrypt(Encoding.ASCII.GetBytes("first"), RSAEncryptionPadding.Pkcs1)
            .Concat(rsa.Encrypt(Encoding.ASCII.GetBytes("second"), RSAEncryptionPadding.Pkcs1))
            .Concat(new byte[44]).ToArray();
        Assert.Equal("firstsecond", NetRsaEncrypt.RsaDecrypt(data, privateKey));
        // Twenty zero bytes are no RSA private key structure; the test fixes only that this
        // throws, not which exception.
        Assert.ThrowsAny<Exception>(() => NetRsaEncrypt.RsaDecrypt(data, Convert.ToBase64String(new byte[20])));
    }

    [Fact]
    public void Md5_is_upper_hex_and_verification_ignores_case()
    {
        Assert.Equal("5D41402ABC4B2A76B9719D911017C592", NetMd5Encrypt.Encrypt("hello"));
        Assert.True(NetMd5Encrypt.VerifyMd5Hash("hello", "5d41402abc4b2a76b9719d911017c592"));
        Assert.False(NetMd5Encrypt.VerifyMd5Hash("hello!", "5d41402abc4b2a76b9719d911017c592"));
    }

    [Fact]
    public void Rc4_matches_the_classic_vector_and_each_call_starts_afresh()
    {
        var rc4 = new NetRc4Encrypt { Key = "Key" };
        Assert.Equal("BBF316E8D940AF0AD3", Convert.ToHexString(rc4.EncryptStr("Plaintext")));
        // Both calls go through the same object, so the text comes back only if the second starts
        // its keystream from the beginning again.
        Assert.Equal("Plaintext", Encoding.UTF8.GetString(rc4.DecryptBytes(rc4.EncryptStr("Plaintext"))));
        Assert.Empty(rc4.EncryptBytes(Array.Empty<byte>()));
        Assert.Throws<NotImplementedException>(() => rc4.Pack(new byte[1], "k"));
    }

    // The connection's twins of the general helpers give the same cipher and digest; they differ in the case of
    // the digest and in what they accept: the general RC4 hands back its input without key or data, this one does not.
    [Theory]
    [InlineData("Key", "Plaintext")]
    [InlineData("k", "")]
    [InlineData("été", "a longer message that runs past one short block of keystream")]
    public void The_twins_of_the_general_helpers_differ_only_where_they_must(string key, string text)
    {
        var net = new NetRc4Encrypt { Key = key };
        var general = new Rc4Encrypt { Key = key };
        byte[] data = Encoding.UTF8.GetBytes(text);
        byte[] copy = (byte[])data.Clone();
        Assert.Equal(general.EncryptBytes(data), net.EncryptBytes(data));
        // The input must be left untouched and the result be a new array, because a caller may
        // still be using its buffer.
        Assert.Equal(copy, data);
        Assert.NotSame(data, net.EncryptBytes(data));
        Assert.Equal(Md5Encrypt.Encrypt(text).ToUpperInvariant(), NetMd5Encrypt.Encrypt(text));

        var keyless = new byte[] { 1, 2, 3 };
        // Without a key the general helper returns the very same array, while the connection's
        // version throws.
        Assert.Same(keyless, new Rc4Encrypt().EncryptBytes(keyless));
        Assert.Throws<ArgumentNullException>(() => new NetRc4Encrypt().EncryptBytes(keyless));
        Assert.Throws<ArgumentNullException>(() => net.DecryptBytes(null));
        Assert.Throws<NotImplementedException>(() => net.UnPack(data, key));
    }

    [Fact]
    public void Random_key_strings_are_distinct_characters_of_the_alphabet()
    {
        const string alphabet = "123456789abcdefghijklmnpqrstuvwxyzABCDEFGHIJKLMNPQRSTUVWXYZ";
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            string key = NetUtility.GetRandomString(16);
            Assert.Equal(16, key.Length);
            // Characters are drawn without repetition, so a string can be no longer than the
            // alphabet: 9 digits + 25 lower case + 25 upper case = 59.
            Assert.Equal(16, key.Distinct().Count());
            Assert.All(key, c => Assert.Contains(c, alphabet));
            seen.Add(key);
        }
        Assert.Equal(200, seen.Count);
        // Length 59 uses up the whole alphabet, one of each character; 60 would need a repeat and
        // is refused.
        Assert.Equal(59, NetUtility.GetRandomString(59).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => NetUtility.GetRandomString(60));
    }
}
