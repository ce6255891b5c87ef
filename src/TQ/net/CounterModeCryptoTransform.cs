using System.Numerics;
using System.Security.Cryptography;

namespace TQ
{
    /// <summary>AES counter mode from single-block ECB encryptions; one object is one continuous keystream.</summary>
    public class CounterModeCryptoTransform : ICryptoTransform
    {
        private readonly byte[] _counter;
        private readonly ICryptoTransform _counterEncryptor;
        // Keystream bytes not yet used: a one-block queue, read from _xorMaskHead to the block's end.
        private readonly byte[] _xorMask;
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
            _xorMaskHead = blockBytes;
            int chunkBlocks = (ChunkBytes + blockBytes - 1) / blockBytes;
            _counterBlocks = new byte[chunkBlocks * blockBytes];
            _keystream = new byte[chunkBlocks * blockBytes];
            _counterEncryptor = symmetricAlgorithm.CreateEncryptor(key, new byte[blockBytes]);
        }

        public int InputBlockSize => _symmetricAlgorithm.BlockSize / 8;
        public int OutputBlockSize => _symmetricAlgorithm.BlockSize / 8;
        public bool CanTransformMultipleBlocks => true;
        public bool CanReuseTransform => false;

        public int TransformBlock(byte[] inputBuffer, int inputOffset, int inputCount, byte[] outputBuffer, int outputOffset)
        {
            int done = 0;
            while (done < inputCount && !NeedMoreXorMaskBytes())
            {
                outputBuffer[outputOffset + done] = (byte)(inputBuffer[inputOffset + done] ^ _xorMask[_xorMaskHead++]);
                done++;
            }
            while (done < inputCount)
            {
                // Exactly the blocks this call needs, encrypted in one go; the counter ends where block-by-block would.
                int count = Math.Min(inputCount - done, ChunkBytes);
                int blocks = (count + _xorMask.Length - 1) / _xorMask.Length;
                EncryptCountersThenIncrement(blocks);
                Xor(inputBuffer.AsSpan(inputOffset + done, count), _keystream.AsSpan(0, count),
                    outputBuffer.AsSpan(outputOffset + done, count));
                done += count;
                int lastBlock = (blocks - 1) * _xorMask.Length;
                System.Array.Copy(_keystream, lastBlock, _xorMask, 0, _xorMask.Length);
                _xorMaskHead = count - lastBlock;
            }
            return inputCount;
        }

        public byte[] TransformFinalBlock(byte[] inputBuffer, int inputOffset, int inputCount)
        {
            var output = new byte[inputCount];
            TransformBlock(inputBuffer, inputOffset, inputCount, output, 0);
            return output;
        }

        public void Dispose() { }

        private bool NeedMoreXorMaskBytes() => _xorMaskHead >= _xorMask.Length;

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

        private void IncrementCounter()
        {
            for (int i = _counter.Length - 1; i >= 0; i--)
            {
                if (++_counter[i] != 0) break;
            }
        }
    }
}
