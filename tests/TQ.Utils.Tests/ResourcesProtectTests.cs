/*
 * Pins down the layout of protected resource files and how they are read back. The first 512 bytes
 * are AES-encrypted and grow to 528; the rest follows shifted by 16, with one byte in 16 changed
 * by adding a byte of the plain head. Decryption must therefore recover the head before it can
 * undo the tail. The file methods wrap the same in-memory calls, and their tests share a temporary
 * directory that Dispose removes.
 */
using System.Security.Cryptography;
using Xunit;

namespace TQUtilsTests;

using TQ;

public class ResourcesProtectTests : IDisposable
{
    const string Key = "resource-key";
    readonly string dir = Directory.CreateTempSubdirectory("tq-protect-").FullName;

    /// <summary>
    /// Repeatable data: the factor 31 is odd, so 256 consecutive bytes are all different and a
    /// wrong offset shows up. For example, i = 9 gives 286, stored as 30.
    /// </summary>
    static byte[] Plain(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 31 + 7)).ToArray();

    [Fact]
    public void UpTo512BytesTheWholeFileIsAes()
    {
        var p = Plain(512);
        var c = ResourcesProtect.ExecuteEncrypt(p, Key);
        // 512 is already a whole number of 16-byte blocks, yet a full block of padding is added.
        Assert.Equal(528, c.Length);
        Assert.Equal(AesEncrypt.Encrypt(p, Key), c);
    }

    [Fact]
    public void LongerFilesKeepAMixedClearTail()
    {
        var p = Plain(513);
        var c = ResourcesProtect.ExecuteEncrypt(p, Key);
        Assert.Equal(529, c.Length);
        Assert.Equal(AesEncrypt.Encrypt(p[..512], Key), c[..528]);
        // The sum wraps at 256; the cast to byte mirrors that.
        Assert.Equal((byte)(p[512] + p[0]), c[528]);

        p = Plain(512 + 16 * 300);
        c = ResourcesProtect.ExecuteEncrypt(p, Key);
        Assert.Equal(p.Length + 16, c.Length);
        // Step k changes the tail byte at 16k using head byte 2k modulo 512. For k = 1, c[544] is
        // p[528] + p[2], while its neighbour c[545] is p[529] unchanged.
        for (int k = 0; k < 300; k++)
        {
            int pos = 528 + 16 * k;
            Assert.Equal((byte)(p[pos - 16] + p[2 * k % 512]), c[pos]);
            Assert.Equal(p[pos - 16 + 1], c[pos + 1]);
        }
        // At k = 256 the head index 2k reaches 512 and starts again at 0.
        Assert.Equal((byte)(p[512 + 16 * 256] + p[0]), c[528 + 16 * 256]);
    }

    /// <summary>
    /// The lengths sit on both sides of the block size, the 512-byte head and the first tail step
    /// at 528, where a second byte is mixed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(511)]
    [InlineData(512)]
    [InlineData(513)]
    [InlineData(527)]
    [InlineData(528)]
    [InlineData(529)]
    [InlineData(512 + 16 * 300)]
    [InlineData(200_003)]
    public void RoundTripsEveryLength(int n)
    {
        var p = Plain(n);
        Assert.Equal(p, ResourcesProtect.ExecuteDecrypt(ResourcesProtect.ExecuteEncrypt(p, Key), Key));
    }

    [Fact]
    public void DamagedDataFailsWithTheCryptographicError()
    {
        // 520 bytes is not a whole number of AES blocks.
        Assert.ThrowsAny<CryptographicException>(() => ResourcesProtect.ExecuteDecrypt(new byte[520], Key));
        var c = ResourcesProtect.ExecuteEncrypt(Plain(2000), Key);
        Assert.ThrowsAny<CryptographicException>(() => ResourcesProtect.ExecuteDecrypt(c, "another key"));
    }

    [Fact]
    public void FilesRoundTripAndTheFilterDecides()
    {
        string src = Path.Combine(dir, "a.bytes"), enc = Path.Combine(dir, "a.enc"), dec = Path.Combine(dir, "a.dec");
        var p = Plain(5000);
        ResourcesProtect.Write(p, src);
        // A filter that returns false skips the file, so no output appears.
        ResourcesProtect.DoEncrypt(src, Key, enc, path => path.EndsWith(".txt"));
        Assert.False(File.Exists(enc));
        ResourcesProtect.DoEncrypt(src, Key, enc);
        ResourcesProtect.DoDecrypt(enc, Key, dec, path => path.EndsWith(".enc"));
        Assert.Equal(p, ResourcesProtect.Read(dec));
        Assert.Equal(p.Length + 16, new FileInfo(enc).Length);
    }

    [Fact]
    public void AFailedDecryptWritesNothingAndKeepsTheOldFile()
    {
        string enc = Path.Combine(dir, "b.enc"), dec = Path.Combine(dir, "b.dec");
        ResourcesProtect.Write(ResourcesProtect.ExecuteEncrypt(Plain(3000), Key), enc);
        File.WriteAllBytes(dec, new byte[] { 9, 9 });
        // Decryption has to succeed before the target is touched, so the two old bytes survive.
        Assert.ThrowsAny<CryptographicException>(() => ResourcesProtect.DoDecrypt(enc, "wrong", dec));
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(dec));
        Assert.Throws<FileNotFoundException>(() => ResourcesProtect.DoEncrypt(Path.Combine(dir, "missing"), Key, dec));
        // The wildcard would also find a temporary file left beside the target.
        Assert.Single(Directory.GetFiles(dir, "b.dec*"));
    }

    public void Dispose() => Directory.Delete(dir, true);
}
