/*
 * Encrypts or decrypts a byte stream of any length by XORing it with encrypted counter values.
 * TransformBlock first uses up keystream left from the last call, then makes more, either with the
 * processor's AES instructions or through the algorithm's own encryptor in chunks. Both ways
 * advance the same counter and leave unused bytes in the same mask, so how the data is split into
 * calls does not change the output. That shared state also means calls must come in stream order
 * and not at the same time.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;
using X86Aes = System.Runtime.Intrinsics.X86.Aes;
using Sse2 = System.Runtime.Intrinsics.X86.Sse2;

namespace TQ;

/// <summary>AES counter mode from single-block ECB encryptions; one object is one continuous keystream.</summary>
public class CounterModeCryptoTransform : ICryptoTransform
{
    /// <summary>
    /// The caller's array itself, not a copy, and it is advanced in place. Changing or reusing it
    /// elsewhere would shift the keystream.
    /// </summary>
    private readonly byte[] _counter;
    private readonly ICryptoTransform _counterEncryptor;
    // Keystream bytes not yet used: a one-block queue, read from _xorMaskHead to the block's end.
    private readonly byte[] _xorMask;
    /// <summary>
    /// Equal to the block length when no keystream is left over.
    /// </summary>
    private int _xorMaskHead;
    private readonly SymmetricAlgorithm _symmetricAlgorithm;
    // Scratch for the counter blocks of one call and their encryption; bounded by ChunkBytes.
    private const int ChunkBytes = 4096;
    private readonly byte[] _counterBlocks;
    private readonly byte[] _keystream;

    public CounterModeCryptoTransform(SymmetricAlgorithm symmetricAlgorithm, byte[] key, byte[] counter)
    {
        ArgumentNullException.ThrowIfNull(symmetricAlgorithm, nameof(symmetricAlgorithm));
        ArgumentNullException.ThrowIfNull(key, nameof(key));
        ArgumentNullException.ThrowIfNull(counter, nameof(counter));
        int blockBytes = symmetricAlgorithm.BlockSize / 8;
        if (counter.Length != blockBytes)
            throw new ArgumentException(string.Format("Counter size must be same as block size (actual: {0}, expected: {1})", counter.Length, blockBytes));
        _symmetricAlgorithm = symmetricAlgorithm;
        _counter = counter;
        _xorMask = new byte[blockBytes];
        // Starts at the end, so the first call generates keystream instead of using the still
        // empty mask.
        _xorMaskHead = blockBytes;
        // Rounds up so the scratch arrays hold at least one full chunk; 16-byte blocks give
        // exactly 256.
        int chunkBlocks = (ChunkBytes + blockBytes - 1) / blockBytes;
        _counterBlocks = new byte[chunkBlocks * blockBytes];
        _keystream = new byte[chunkBlocks * blockBytes];
        // The algorithm must be in ECB mode: in a chaining mode each encrypted counter would
        // depend on the one before it, and the output would no longer be counter mode.
        _counterEncryptor = symmetricAlgorithm.CreateEncryptor(key, new byte[blockBytes]);
        // Only a 16-byte key with a 16-byte block takes the fast path, and the cipher is then
        // taken to be AES. Otherwise _roundKeys stays null and the encryptor does the work.
        if (X86Aes.IsSupported && key.Length == 16 && blockBytes == 16) _roundKeys = ExpandKey128(key);
    }

    // AES-128 round keys for the processor's own AES instructions; none where they are missing.
    private readonly Vector128<byte>[] _roundKeys;

    public int InputBlockSize => _symmetricAlgorithm.BlockSize / 8;
    public int OutputBlockSize => _symmetricAlgorithm.BlockSize / 8;
    public bool CanTransformMultipleBlocks => true;
    /// <summary>
    /// After a final block the counter has moved on, so further use would continue the keystream,
    /// not restart it.
    /// </summary>
    public bool CanReuseTransform => false;

    /// <summary>
    /// XOR undoes itself, so the same call encrypts and decrypts. The input need not be whole
    /// blocks, and the return value is always inputCount.
    /// </summary>
    public int TransformBlock(byte[] inputBuffer, int inputOffset, int inputCount, byte[] outputBuffer, int outputOffset)
    {
        int done = 0;
        // Leftover keystream must go first, or the stream position would jump. After a first call
        // of 20 bytes, 12 bytes of the second block are still waiting here.
        while (done < inputCount && !NeedMoreXorMaskBytes())
        {
            outputBuffer[outputOffset + done] = (byte)(inputBuffer[inputOffset + done] ^ _xorMask[_xorMaskHead++]);
            done++;
        }
        if (_roundKeys != null && done < inputCount)
        {
            TransformWithAesInstructions(inputBuffer.AsSpan(inputOffset + done, inputCount - done),
                outputBuffer.AsSpan(outputOffset + done, inputCount - done));
            return inputCount;
        }
        while (done < inputCount)
        {
            // Exactly the blocks this call needs, encrypted in one go; the counter ends where block-by-block would.
            int count = Math.Min(inputCount - done, ChunkBytes);
            // Rounds up to whole blocks: 20 bytes with 16-byte blocks need 2.
            int blocks = (count + _xorMask.Length - 1) / _xorMask.Length;
            EncryptCountersThenIncrement(blocks);
            Xor(inputBuffer.AsSpan(inputOffset + done, count), _keystream.AsSpan(0, count),
                outputBuffer.AsSpan(outputOffset + done, count));
            done += count;
            // Saves the last block for the next call. For 20 bytes lastBlock is 16 and the head
            // becomes 4; for 32 bytes the head becomes 16, meaning nothing is left.
            int lastBlock = (blocks - 1) * _xorMask.Length;
            System.Array.Copy(_keystream, lastBlock, _xorMask, 0, _xorMask.Length);
            _xorMaskHead = count - lastBlock;
        }
        return inputCount;
    }

    /// <summary>
    /// Adds no padding, so the output is as long as the input, and empty input gives an empty
    /// array.
    /// </summary>
    public byte[] TransformFinalBlock(byte[] inputBuffer, int inputOffset, int inputCount)
    {
        var output = new byte[inputCount];
        TransformBlock(inputBuffer, inputOffset, inputCount, output, 0);
        return output;
    }

    public void Dispose() { }

    private bool NeedMoreXorMaskBytes() => _xorMaskHead >= _xorMask.Length;

    /// <summary>
    /// Lays out consecutive counter values and encrypts them in one call. Each value is copied
    /// before the increment, so the first block uses the starting counter unchanged.
    /// </summary>
    private void EncryptCountersThenIncrement(int blocks)
    {
        int length = blocks * _counter.Length;
        for (int b = 0; b < blocks; b++)
        {
            System.Array.Copy(_counter, 0, _counterBlocks, b * _counter.Length, _counter.Length);
            IncrementCounter();
        }
        _counterEncryptor.TransformBlock(_counterBlocks, 0, length, _keystream, 0);
    }

    /// <summary>
    /// Handles whole vectors while they fit and the rest byte by byte. The mask must be at least as
    /// long as the input.
    /// </summary>
    private static void Xor(ReadOnlySpan<byte> input, ReadOnlySpan<byte> mask, Span<byte> output)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i + Vector<byte>.Count <= input.Length; i += Vector<byte>.Count)
                (new Vector<byte>(input[i..]) ^ new Vector<byte>(mask[i..])).CopyTo(output[i..]);
        }
        for (; i < input.Length; i++) output[i] = (byte)(input[i] ^ mask[i]);
    }

    /// <summary>
    /// The same keystream from the processor's AES instructions, four blocks at a time: the counter is read
    /// once as a big-endian number, counted on in registers and written back; a last partial block stays in
    /// the mask for the next call, exactly as block by block.
    /// </summary>
    private void TransformWithAesInstructions(ReadOnlySpan<byte> input, Span<byte> output)
    {
        var rk = _roundKeys;
        // Reading 8 + 8 bytes relies on the 16-byte counter that the constructor requires before
        // it sets _roundKeys.
        ulong hi = BinaryPrimitives.ReadUInt64BigEndian(_counter);
        ulong lo = BinaryPrimitives.ReadUInt64BigEndian(_counter.AsSpan(8));
        int i = 0, n = input.Length;
        // Loads and stores through these references have no bounds checks; the loop condition i +
        // 64 <= n is what keeps them inside the spans.
        ref byte src = ref MemoryMarshal.GetReference(input);
        ref byte dst = ref MemoryMarshal.GetReference(output);
        var k0 = rk[0]; var k1 = rk[1]; var k2 = rk[2]; var k3 = rk[3]; var k4 = rk[4]; var k5 = rk[5];
        var k6 = rk[6]; var k7 = rk[7]; var k8 = rk[8]; var k9 = rk[9]; var k10 = rk[10];
        // Counter blocks do not depend on each other, so four can overlap in the processor. For
        // 100 bytes this loop does 64, the next does two blocks up to 96, and the last 4 come from
        // a partial block.
        for (; i + 64 <= n; i += 64)
        {
            var b0 = Sse2.Xor(NextCounterBlock(ref hi, ref lo), k0);
            var b1 = Sse2.Xor(NextCounterBlock(ref hi, ref lo), k0);
            var b2 = Sse2.Xor(NextCounterBlock(ref hi, ref lo), k0);
            var b3 = Sse2.Xor(NextCounterBlock(ref hi, ref lo), k0);
            // Rounds 1 to 9 are full AES rounds; the tenth, with k10, is EncryptLast, which leaves
            // out the column mixing.
            Round(ref b0, ref b1, ref b2, ref b3, k1);
            Round(ref b0, ref b1, ref b2, ref b3, k2);
            Round(ref b0, ref b1, ref b2, ref b3, k3);
            Round(ref b0, ref b1, ref b2, ref b3, k4);
            Round(ref b0, ref b1, ref b2, ref b3, k5);
            Round(ref b0, ref b1, ref b2, ref b3, k6);
            Round(ref b0, ref b1, ref b2, ref b3, k7);
            Round(ref b0, ref b1, ref b2, ref b3, k8);
            Round(ref b0, ref b1, ref b2, ref b3, k9);
            ref byte s = ref Unsafe.Add(ref src, i);
            ref byte d = ref Unsafe.Add(ref dst, i);
            Vector128.StoreUnsafe(Sse2.Xor(X86Aes.EncryptLast(b0, k10), Vector128.LoadUnsafe(ref s)), ref d);
            Vector128.StoreUnsafe(Sse2.Xor(X86Aes.EncryptLast(b1, k10), Vector128.LoadUnsafe(ref s, 16)), ref d, 16);
            Vector128.StoreUnsafe(Sse2.Xor(X86Aes.EncryptLast(b2, k10), Vector128.LoadUnsafe(ref s, 32)), ref d, 32);
            Vector128.StoreUnsafe(Sse2.Xor(X86Aes.EncryptLast(b3, k10), Vector128.LoadUnsafe(ref s, 48)), ref d, 48);
        }
        for (; i + 16 <= n; i += 16)
        {
            var k = EncryptBlock(NextCounterBlock(ref hi, ref lo), rk);
            Sse2.Xor(k, Vector128.Create<byte>(input.Slice(i, 16))).CopyTo(output.Slice(i, 16));
        }
        if (i < n)
        {
            // The whole block goes into the mask and only its first bytes are used here, so the
            // next call picks up at _xorMaskHead.
            EncryptBlock(NextCounterBlock(ref hi, ref lo), rk).CopyTo(_xorMask);
            _xorMaskHead = 0;
            for (; i < n; i++) output[i] = (byte)(input[i] ^ _xorMask[_xorMaskHead++]);
        }
        // Without this write-back the next call would start from the old counter and repeat
        // keystream.
        BinaryPrimitives.WriteUInt64BigEndian(_counter, hi);
        BinaryPrimitives.WriteUInt64BigEndian(_counter.AsSpan(8), lo);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Round(ref Vector128<byte> b0, ref Vector128<byte> b1, ref Vector128<byte> b2, ref Vector128<byte> b3, Vector128<byte> key)
    {
        b0 = X86Aes.Encrypt(b0, key);
        b1 = X86Aes.Encrypt(b1, key);
        b2 = X86Aes.Encrypt(b2, key);
        b3 = X86Aes.Encrypt(b3, key);
    }

    /// <summary>The counter block as it stands, then the 128-bit counter plus one (wrapping).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> NextCounterBlock(ref ulong hi, ref ulong lo)
    {
        // The counter is big-endian in memory while the vector lanes are little-endian, so both
        // halves are byte-swapped, with the high half first.
        var block = Vector128.Create(BinaryPrimitives.ReverseEndianness(hi), BinaryPrimitives.ReverseEndianness(lo)).AsByte();
        // Carries into the high half only when the low half wraps to 0.
        if (++lo == 0) hi++;
        return block;
    }

    private static Vector128<byte> EncryptBlock(Vector128<byte> block, Vector128<byte>[] rk)
    {
        block = Sse2.Xor(block, rk[0]);
        for (int r = 1; r < 10; r++) block = X86Aes.Encrypt(block, rk[r]);
        return X86Aes.EncryptLast(block, rk[10]);
    }

    /// <summary>
    /// Derives the 11 round keys of AES-128, each from the one before, so they must be built in
    /// order.
    /// </summary>
    private static Vector128<byte>[] ExpandKey128(byte[] key)
    {
        var rk = new Vector128<byte>[11];
        rk[0] = Vector128.Create<byte>(key);
        ReadOnlySpan<byte> rcon = new byte[] { 0x01, 0x02, 0x04, 0x08, 0x10, 0x20, 0x40, 0x80, 0x1B, 0x36 };
        for (int r = 1; r <= 10; r++) rk[r] = NextRoundKey(rk[r - 1], rcon[r - 1]);
        return rk;
    }

    private static Vector128<byte> NextRoundKey(Vector128<byte> key, byte rcon)
    {
        // The round constant needs an immediate operand: one call site per value.
        var assist = rcon switch
        {
            0x01 => X86Aes.KeygenAssist(key, 0x01),
            0x02 => X86Aes.KeygenAssist(key, 0x02),
            0x04 => X86Aes.KeygenAssist(key, 0x04),
            0x08 => X86Aes.KeygenAssist(key, 0x08),
            0x10 => X86Aes.KeygenAssist(key, 0x10),
            0x20 => X86Aes.KeygenAssist(key, 0x20),
            0x40 => X86Aes.KeygenAssist(key, 0x40),
            0x80 => X86Aes.KeygenAssist(key, 0x80),
            0x1B => X86Aes.KeygenAssist(key, 0x1B),
            _ => X86Aes.KeygenAssist(key, 0x36),
        };
        // Copies the top 32-bit word, which holds the transformed last key word, into all four
        // lanes.
        var t = Sse2.Shuffle(assist.AsInt32(), 0xFF).AsByte();
        // Three shift-and-XOR steps turn words a, b, c, d into a, a^b, a^b^c, a^b^c^d, the running
        // XOR the key schedule needs.
        key = Sse2.Xor(key, Sse2.ShiftLeftLogical128BitLane(key, 4));
        key = Sse2.Xor(key, Sse2.ShiftLeftLogical128BitLane(key, 4));
        key = Sse2.Xor(key, Sse2.ShiftLeftLogical128BitLane(key, 4));
        return Sse2.Xor(key, t);
    }

    /// <summary>
    /// Adds one to a big-endian number: a byte that wraps to 0 carries to its left, so 00 FF
    /// becomes 01 00. All FF wraps to zero, as in NextCounterBlock.
    /// </summary>
    private void IncrementCounter()
    {
        for (int i = _counter.Length - 1; i >= 0; i--)
        {
            if (++_counter[i] != 0) break;
        }
    }
}
