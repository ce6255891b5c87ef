using System.Security.Cryptography;

namespace TQ.Kcp.Tests;

/// <summary>
/// The peers' own AES-128 counter mode, kept apart from the client's cipher: keystream block i is
/// AES-ECB of the initial counter plus i (a 128-bit big-endian number), and one stream runs on across calls.
/// </summary>
sealed class CtrStream
{
    readonly Aes aes = Aes.Create();
    readonly byte[] counter;
    readonly byte[] block = new byte[16];
    int used = 16;

    public CtrStream(byte[] key, byte[] initialCounter)
    {
        aes.Key = key;
        counter = (byte[])initialCounter.Clone();
    }

    public byte[] Transform(ReadOnlySpan<byte> input)
    {
        var output = new byte[input.Length];
        for (int i = 0; i < input.Length; i++)
        {
            if (used == 16)
            {
                aes.EncryptEcb(counter, block, PaddingMode.None);
                for (int k = 15; k >= 0 && ++counter[k] == 0; k--) { }
                used = 0;
            }
            output[i] = (byte)(input[i] ^ block[used++]);
        }
        return output;
    }
}
