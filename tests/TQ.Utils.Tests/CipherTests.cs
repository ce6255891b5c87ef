/*
 * Checks the AES, MD5, RC4, RSA and XXTEA helpers against known answers, the platform's own
 * cryptography and round trips, and pins how each treats empty, short, long or damaged input. The
 * helpers differ in how they fail: some throw, some return empty text or null, and RC4 hands the
 * input back. AesEncrypt also remembers the last key in static state, so the order of its calls
 * matters.
 */
using System.Security.Cryptography;
using System.Text;
using Security;
using Xunit;

namespace TQUtilsTests;

using TQ;

public class AesEncryptTests
{
    /// <summary>
    /// The products wrap at 256 (37 * 7 = 259 is stored as 3), and 100 bytes end in a partial AES
    /// block, so padding is in play wherever the whole sample is used.
    /// </summary>
    static readonly byte[] Sample = Enumerable.Range(0, 100).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// The expected length is (n / 16 + 1) * 16 in integer division: 15 gives 16, 16 gives 32 and
    /// 100 gives 112. Input that fills its last block gains a whole extra one, so decryption can
    /// always tell padding from data.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(32, 48)]
    [InlineData(100, 112)]
    public void CipherLengthIsRoundedUpWithAFullPaddingBlockOnBoundaries(int n, int expected)
    {
        var plain = Sample.Take(n).ToArray();
        var c = AesEncrypt.Encrypt(plain, "k");
        Assert.Equal(expected, c.Length);
        Assert.Equal(plain, AesEncrypt.Decrypt(c, "k"));
    }

    [Fact]
    public void ShortKeysArePaddedWithDAndLongOnesCut()
    {
        // Three characters plus 29 of 'D' make the 32 that AES-256 needs, so both spellings name
        // the same key. A key that already ends in 'D' can therefore coincide with a shorter one.
        Assert.Equal(AesEncrypt.Encrypt(Sample, "abc" + new string('D', 29)), AesEncrypt.Encrypt(Sample, "abc"));
        var forty = "0123456789abcdefghij0123456789ABCDEFGHIJ";
        Assert.Equal(AesEncrypt.Encrypt(Sample, forty[..32]), AesEncrypt.Encrypt(Sample, forty));
        Assert.NotEqual(AesEncrypt.Encrypt(Sample, "abc"), AesEncrypt.Encrypt(Sample, "abd"));
    }

    [Fact]
    public void IsAes256EcbUnderThePaddedKey()
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes("secret".PadRight(32, 'D'));
        var block = new byte[16];
        // A 16-byte input encrypts to 32 bytes, the second block being padding, so only the first
        // is compared with the unpadded platform result. Changing mode, key size or filler would
        // break this match and make existing ciphertext unreadable.
        Assert.Equal(aes.EncryptEcb(block, PaddingMode.None), AesEncrypt.Encrypt(block, "secret").Take(16).ToArray());
    }

    [Fact]
    public void AnEmptyKeyUsesTheLastKeyAndFailsWhenNoneIsSet()
    {
        // This call stores "last" as the remembered key; the empty and null keys below both fall
        // back to it until Clear drops it.
        var c = AesEncrypt.Encrypt(Sample, "last");
        Assert.Equal(c, AesEncrypt.Encrypt(Sample, ""));
        Assert.Equal(Sample, AesEncrypt.Decrypt(c, null));
        AesEncrypt.Clear();
        Assert.Throws<ArgumentException>(() => AesEncrypt.Encrypt(Sample, ""));
        Assert.Throws<ArgumentException>(() => AesEncrypt.Decrypt(c, null));
    }

    [Fact]
    public void BadInputFailsWithTheCryptographicError()
    {
        var c = AesEncrypt.Encrypt(Sample, "right");
        // Twenty bytes are not a whole number of 16-byte blocks. The wrong key on the next line
        // has a valid length and is found out only by the padding after decryption.
        Assert.ThrowsAny<CryptographicException>(() => AesEncrypt.Decrypt(c.Take(20).ToArray(), "right"));
        Assert.ThrowsAny<CryptographicException>(() => AesEncrypt.Decrypt(c, "wrong"));
        Assert.ThrowsAny<CryptographicException>(() => AesEncrypt.Encrypt(Sample, "ключ"));
    }

    [Fact]
    public void ParallelCallsWithDifferentKeysDoNotMix()
    {
        // Expected results are computed one at a time before the parallel run, in which each of
        // the eight keys is used 50 times. A cipher or key shared between calls without protection
        // could give a result made under another key.
        var expected = Enumerable.Range(0, 8).Select(i => AesEncrypt.Encrypt(Sample, "key" + i)).ToArray();
        Parallel.For(0, 400, n =>
        {
            int i = n % 8;
            Assert.Equal(expected[i], AesEncrypt.Encrypt(Sample, "key" + i));
        });
    }
}

public class Md5EncryptTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void DigestsAreLowerCaseHex(string text, string digest)
    {
        Assert.Equal(digest, Md5Encrypt.Encrypt(text));
        // Verification ignores the case of the given digest, although Encrypt itself produces
        // lower case.
        Assert.True(Md5Encrypt.VerifyMd5Hash(text, digest.ToUpperInvariant()));
        Assert.False(Md5Encrypt.VerifyMd5Hash(text + "x", digest));
    }
}

public class Rc4EncryptTests
{
    /// <summary>
    /// RC4 is a stream cipher, so output is as long as input: the nine bytes of "Plaintext" give 18
    /// hex digits.
    /// </summary>
    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void MatchesThePublishedVectors(string key, string plain, string hex)
    {
        var rc4 = new Rc4Encrypt { Key = key };
        Assert.Equal(hex, Convert.ToHexString(rc4.EncryptStr(plain)));
        Assert.Equal(hex, Convert.ToHexString(rc4.EncryptBytes(Encoding.UTF8.GetBytes(plain))));
        Assert.Equal(plain, Encoding.UTF8.GetString(rc4.DecryptBytes(Convert.FromHexString(hex))));
    }

    [Fact]
    public void EveryCallStartsAFreshKeystream()
    {
        var rc4 = new Rc4Encrypt { Key = "k" };
        // With 300 bytes the run goes past RC4's 256-entry state, so its index has to wrap. Equal
        // results from two calls on one instance show that no cipher position carries over.
        var x = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var once = rc4.EncryptBytes(x);
        Assert.Equal(once, rc4.EncryptBytes(x));
        Assert.Equal(x, rc4.DecryptBytes(once));
        Assert.NotSame(x, once);
    }

    [Fact]
    public void WithoutKeyOrDataTheInputComesBack()
    {
        var x = new byte[] { 1, 2, 3 };
        // Same, not Equal: the caller gets its own array back rather than a copy, so changing the
        // result changes the input.
        Assert.Same(x, new Rc4Encrypt().EncryptBytes(x));
        Assert.Same(x, new Rc4Encrypt { Key = "" }.DecryptBytes(x));
        var empty = Array.Empty<byte>();
        Assert.Same(empty, new Rc4Encrypt { Key = "k" }.EncryptBytes(empty));
    }
}

public class RsaEncryptTests
{
    /// <summary>
    /// Ciphertext is as long as the modulus: 2048 bits are 256 bytes, or 86 Base64 groups of four
    /// characters (344); 1024 bits are 128 bytes, or 43 groups (172).
    /// </summary>
    [Theory]
    [InlineData(2048, 344)]
    [InlineData(1024, 172)]
    public void EncryptsUnderAPemPublicKeyThatThePrivateKeyOpens(int bits, int base64Length)
    {
        using var rsa = RSA.Create(bits);
        var pem = rsa.ExportSubjectPublicKeyInfoPem();
        var c = RsaEncrypt.Encrypt(pem, "hello 世界", true);
        Assert.Equal(base64Length, c.Length);
        Assert.Equal("hello 世界", Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(c), RSAEncryptionPadding.Pkcs1)));
        var p = RsaEncrypt.ConvertFromPemPublicKey(pem);
        Assert.Equal(rsa.ExportParameters(false).Modulus, p.Modulus);
        // These are the big-endian bytes of 65537, the usual public exponent.
        Assert.Equal(new byte[] { 1, 0, 1 }, p.Exponent);
    }

    [Fact]
    public void EmptyKeyOrValueGivesEmptyText()
    {
        Assert.Equal("", RsaEncrypt.Encrypt("", "x", true));
        // "key" is not valid PEM, so the empty result shows that the missing value is checked
        // before the key is parsed.
        Assert.Equal("", RsaEncrypt.Encrypt("key", null, true));
        Assert.Equal("", RsaEncrypt.Decrypt(null, "x", true));
    }

    [Fact]
    public void ErrorsCarryTheirTexts()
    {
        var empty = Assert.Throws<ArgumentException>(() => RsaEncrypt.ConvertFromPemPublicKey(""));
        Assert.Equal("pemFileConent", empty.ParamName);
        // StartsWith is used because ArgumentException appends the parameter name to its message.
        // The size error below carries no parameter name, so its text can be compared whole.
        Assert.StartsWith("This arg cann't be empty.", empty.Message);

        // With the usual exponent a 1024-bit public key takes 162 bytes in this format and a
        // 2048-bit one 294, so 270 matches neither.
        var der270 = Convert.ToBase64String(new byte[270]);
        var pem = "-----BEGIN PUBLIC KEY-----\n" + der270 + "\n-----END PUBLIC KEY-----";
        var wrong = Assert.Throws<ArgumentException>(() => RsaEncrypt.Encrypt(pem, "x", true));
        Assert.Equal("pem file content is incorrect, Only support the key size is 1024 or 2048", wrong.Message);

        Assert.Throws<FormatException>(() => RsaEncrypt.ConvertFromPemPublicKey("-----BEGIN PUBLIC KEY-----\n!!\n-----END PUBLIC KEY-----"));
    }

    [Fact]
    public void APublicKeyCannotDecryptOrTakeTooLongAValue()
    {
        using var rsa = RSA.Create(1024);
        var pem = rsa.ExportSubjectPublicKeyInfoPem();
        var c = RsaEncrypt.Encrypt(pem, "x", true);
        Assert.ThrowsAny<CryptographicException>(() => RsaEncrypt.Decrypt(pem, c, true));
        // PKCS#1 v1.5 padding takes at least 11 bytes of the 128-byte block, leaving 117 for data:
        // 118 characters fail and 117 pass.
        Assert.ThrowsAny<CryptographicException>(() => RsaEncrypt.Encrypt(pem, new string('a', 118), true));
        Assert.Equal(172, RsaEncrypt.Encrypt(pem, new string('a', 117), true).Length);
    }
}

public class XxteaTests
{
    // Published vectors of the block cipher on whole words (all-zero key and data, and the classic pattern).
    [Fact]
    public void MatchesThePublishedBlockVector()
    {
        // The word form skips text encoding and key padding, so a failure here points to the
        // cipher rounds themselves.
        var v = XXTEA.EncryptWords(new uint[] { 0, 0 }, new uint[] { 0, 0, 0, 0 });
        Assert.Equal(new uint[] { 0x053704ab, 0x575d8c80 }, v);
        Assert.Equal(new uint[] { 0, 0 }, XXTEA.DecryptWords(v, new uint[] { 0, 0, 0, 0 }));
    }

    /// <summary>
    /// The lengths straddle the cipher's four-byte words: none, one byte, seven (a partial word)
    /// and eight (exactly two words). The exact byte length has to survive encryption, or padding
    /// would show up in the result.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("1234567")]
    [InlineData("12345678")]
    [InlineData("中文 and ascii, longer than one block of words")]
    public void RoundTripsThroughEveryForm(string text)
    {
        const string key = "1234567890";
        Assert.Equal(text, XXTEA.DecryptToString(XXTEA.Encrypt(text, key), key));
        Assert.Equal(text, XXTEA.DecryptBase64StringToString(XXTEA.EncryptToBase64String(text, key), key));
        var bytes = Encoding.UTF8.GetBytes(text);
        var keyBytes = Encoding.UTF8.GetBytes(key);
        Assert.Equal(bytes, XXTEA.Decrypt(XXTEA.Encrypt(bytes, keyBytes), keyBytes));
        Assert.Equal(bytes, XXTEA.DecryptBase64String(XXTEA.EncryptToBase64String(bytes, keyBytes), keyBytes));
    }

    [Fact]
    public void KeysAreCutOrZeroPaddedTo16Bytes()
    {
        var data = Encoding.UTF8.GetBytes("payload");
        Assert.Equal(XXTEA.Encrypt(data, "k\0\0\0"), XXTEA.Encrypt(data, "k"));
        // The second key has 19 bytes, and the three past the sixteenth have no effect.
        Assert.Equal(XXTEA.Encrypt(data, "0123456789abcdef"), XXTEA.Encrypt(data, "0123456789abcdefXYZ"));
    }

    [Fact]
    public void WrongKeyOrDamagedDataGivesNone()
    {
        var c = XXTEA.Encrypt("some secret text", "key");
        // Failure is reported as null rather than an exception, so callers have to test the
        // result. Five bytes are not a whole number of four-byte words.
        Assert.Null(XXTEA.Decrypt(c, "other"));
        Assert.Null(XXTEA.Decrypt(c.Take(5).ToArray(), "key"));
    }
}
