/*
 * Verifies the AES counter-mode stream against published vectors, a direct block-cipher call and
 * the openssl command line. A stream object XORs data with a keystream and carries its counter and
 * any unused keystream bytes from call to call, so results must not depend on how the input is cut
 * up. Stream builds an object from hex strings and Transform drives it in calls of chosen sizes.
 * The remaining tests cover counter carries, missing keys, wrong counter sizes and the encryptor
 * interface.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Xunit;

namespace TQ.Net.Tests;

public class CounterModeTests
{
    // NIST SP 800-38A, F.5.1 CTR-AES128.Encrypt.
    private const string NistKey = "2b7e151628aed2a6abf7158809cf4f3c";
    /// <summary>
    /// Used as the starting counter; the 64-byte plaintext takes four blocks, so it is raised three
    /// times between them.
    /// </summary>
    private const string NistCounter = "f0f1f2f3f4f5f6f7f8f9fafbfcfdfeff";
    private const string NistPlain = "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e51"
                                   + "30c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710";
    private const string NistCipher = "874d6191b620e3261bef6864990db6ce9806f66b7970fdff8617187bb9fffdff"
                                    + "5ae4df3edbd5d35e5b4f09020db03eab1e031dda2fbe03d1792170a0f3009cee";

    /// <summary>
    /// Converting from hex makes a new counter array per call. That matters because the stream
    /// advances the array it is given.
    /// </summary>
    private static NetAesEncrypt Stream(string key, string counter) =>
        new(Convert.FromHexString(counter)) { aesKey = Convert.FromHexString(key) };

    /// <summary>Runs the input through one object in calls of the given sizes (the rest in a last call).</summary>
    private static byte[] Transform(NetAesEncrypt aes, byte[] input, int[] splits, bool alternate = false)
    {
        var output = new byte[input.Length];
        int offset = 0, call = 0;
        // The appended full length is cut down by Math.Min to whatever is left. For 64 bytes,
        // splits of 5 and 20 give calls of 5, 20 and 39; splits that already add up to 64 end with
        // an empty call.
        foreach (int size in splits.Append(input.Length))
        {
            int count = Math.Min(size, input.Length - offset);
            // Encrypting and decrypting are the same XOR in counter mode, so mixing them on one
            // object must still consume a single continuous keystream.
            if (alternate && call++ % 2 == 1) aes.Decrypt(input, offset, count, output, offset);
            else aes.Encrypt(input, offset, count, output, offset);
            offset += count;
        }
        return output;
    }

    /// <summary>
    /// The splits cover one whole call, cuts inside and on block borders, empty calls, and a lone
    /// last byte (63 + 1).
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 5, 20 })]
    [InlineData(new[] { 1, 15, 16, 1, 31 })]
    [InlineData(new[] { 0, 17, 0, 13, 33 })]
    [InlineData(new[] { 63 })]
    public void Nist_vectors_hold_for_any_split_of_the_calls(int[] splits)
    {
        var result = Transform(Stream(NistKey, NistCounter), Convert.FromHexString(NistPlain), splits, alternate: true);
        Assert.Equal(NistCipher, Convert.ToHexString(result).ToLowerInvariant());
    }

    [Fact]
    public void Decrypting_with_a_second_object_of_equal_counter_restores_the_input_in_place()
    {
        var data = Convert.FromHexString(NistCipher);
        var aes = Stream(NistKey, NistCounter);
        // Input and output are the same array, so each byte must be read before its place is
        // overwritten.
        aes.Decrypt(data, 0, data.Length, data, 0);
        Assert.Equal(NistPlain, Convert.ToHexString(data).ToLowerInvariant());
    }

    /// <summary>
    /// The cases are a carry over two bytes (0c00ffff + 1 = 0c010000), a wrap from all ones to
    /// zero, and a plain step with no carry.
    /// </summary>
    [Theory]
    [InlineData("000102030405060708090a0b0c00ffff", "000102030405060708090a0b0c010000")]
    [InlineData("ffffffffffffffffffffffffffffffff", "00000000000000000000000000000000")]
    [InlineData("00000000000000000000000000000000", "00000000000000000000000000000001")]
    public void One_block_advances_the_counter_as_a_big_endian_number(string start, string after)
    {
        var counter = Convert.FromHexString(start);
        // The test keeps its reference to the counter array and watches it change, so it relies on
        // the object working on that array and not on a copy.
        var aes = new NetAesEncrypt(counter) { aesKey = Convert.FromHexString(NistKey) };
        var buffer = new byte[16];
        aes.Encrypt(buffer, 0, 16, buffer, 0);
        Assert.Equal(after, Convert.ToHexString(counter).ToLowerInvariant());
        // No block is made ahead of need, and an empty call makes none.
        aes.Encrypt(buffer, 0, 0, buffer, 0);
        Assert.Equal(after, Convert.ToHexString(counter).ToLowerInvariant());
    }

    /// <summary>
    /// The second case carries out of the low eight bytes after three blocks (...fd, ...fe, ...ff),
    /// within the seven blocks that 97 bytes need. The third wraps the whole counter to zero after
    /// two of its five blocks.
    /// </summary>
    [Theory]
    [InlineData("00112233445566778899aabbccddeeff", "0fcbe43a4a730a4ac6326f793beae681", 1000)]
    [InlineData("2b7e151628aed2a6abf7158809cf4f3c", "0102030405060708fffffffffffffffd", 97)]
    [InlineData("000102030405060708090a0b0c0d0e0f", "fffffffffffffffffffffffffffffffe", 80)]
    public void Matches_openssl_including_the_carry_across_the_counter(string key, string iv, int length)
    {
        var plain = new byte[length];
        // Seeding with the length gives the same plaintext on every run, so a failure can be
        // repeated.
        new Random(length).NextBytes(plain);
        string dir = Directory.CreateTempSubdirectory("ctr").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "in"), plain);
            // Needs openssl on the path. The relative names "in" and "out" resolve in the
            // temporary directory, which the finally block deletes even if an assertion fails.
            var run = Process.Start(new ProcessStartInfo("openssl",
                $"enc -aes-128-ctr -K {key} -iv {iv} -in in -out out") { WorkingDirectory = dir, RedirectStandardError = true })!;
            Assert.True(run.WaitForExit(10000));
            Assert.Equal(0, run.ExitCode);
            var expected = File.ReadAllBytes(Path.Combine(dir, "out"));
            Assert.Equal(expected, Transform(Stream(key, iv), plain, new[] { 7, 9, 33, 1 }));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void First_keystream_block_is_the_cipher_of_the_initial_counter()
    {
        using var ecb = Aes.Create();
        ecb.Key = Convert.FromHexString(NistKey);
        var counter = Convert.FromHexString(NistCounter);
        var expected = ecb.EncryptEcb(counter, PaddingMode.None);
        var zeros = new byte[16];
        var aes = Stream(NistKey, NistCounter);
        // XOR with zeros leaves the keystream itself, which must equal the encrypted starting
        // counter.
        aes.Encrypt(zeros, 0, 16, zeros, 0);
        Assert.Equal(expected, zeros);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(17)]
    public void A_counter_not_one_block_long_is_refused(int size)
    {
        var error = Assert.Throws<ArgumentException>(() => new NetAesEncrypt(new byte[size]));
        Assert.Equal($"Counter size must be same as block size (actual: {size}, expected: 16)", error.Message);
        Assert.Equal("counter", Assert.Throws<ArgumentNullException>(() => new NetAesEncrypt(null)).ParamName);
    }

    [Fact]
    public void Using_the_stream_before_its_key_is_set_is_refused_as_missing_key()
    {
        var aes = new NetAesEncrypt(new byte[16]);
        var buffer = new byte[4];
        // The constructor takes only the counter, so a missing key is noticed at first use, not at
        // creation.
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => aes.Encrypt(buffer, 0, 4, buffer, 0)).ParamName);
    }

    [Fact]
    public void Transform_final_block_returns_a_new_array_and_the_stream_runs_on()
    {
        var plain = Convert.FromHexString(NistPlain);
        var aes = Stream(NistKey, NistCounter);
        var transform = aes.CreateEncryptor(aes.aesKey, null);
        var first = transform.TransformFinalBlock(plain, 0, 20);
        // The first call stops 4 bytes into the second block. Despite its name, the final-block
        // call does not restart the stream, so this one picks up the remaining 12 keystream bytes.
        var second = transform.TransformFinalBlock(plain, 20, 44);
        Assert.Equal(NistCipher, Convert.ToHexString(first.Concat(second).ToArray()).ToLowerInvariant());
    }
}
