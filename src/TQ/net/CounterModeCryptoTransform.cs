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
            _counterEncryptor = symmetricAlgorithm.CreateEncryptor(key, new byte[blockBytes]);
        }

        public int InputBlockSize => _symmetricAlgorithm.BlockSize / 8;
        public int OutputBlockSize => _symmetricAlgorithm.BlockSize / 8;
        public bool CanTransformMultipleBlocks => true;
        public bool CanReuseTransform => false;

        public int TransformBlock(byte[] inputBuffer, int inputOffset, int inputCount, byte[] outputBuffer, int outputOffset)
        {
            for (int i = 0; i < inputCount; i++)
            {
                if (NeedMoreXorMaskBytes()) EncryptCounterThenIncrement();
                outputBuffer[outputOffset + i] = (byte)(inputBuffer[inputOffset + i] ^ _xorMask[_xorMaskHead++]);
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

        private void EncryptCounterThenIncrement()
        {
            _counterEncryptor.TransformBlock(_counter, 0, _counter.Length, _xorMask, 0);
            IncrementCounter();
            _xorMaskHead = 0;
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
