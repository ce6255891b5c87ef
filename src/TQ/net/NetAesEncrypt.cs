/*
 * Wraps an ECB AES object as a counter-mode stream cipher. Set aesKey first, then call Encrypt or
 * Decrypt; the first call builds the transform and later calls go on with it. Both share that one
 * transform, so an instance belongs to one direction, and data must pass through in wire order.
 */
using System.Security.Cryptography;

namespace TQ;

/// <summary>AES-CTR stream of one direction of a link; every byte through it takes the next keystream byte.</summary>
public class NetAesEncrypt : SymmetricAlgorithm
{
    private readonly byte[] _counter;
    private readonly Aes _aes;
    /// <summary>
    /// Made once from the aesKey of that moment; a key set later does not reach it.
    /// </summary>
    private ICryptoTransform ict;

    public NetAesEncrypt(byte[] counter)
    {
        ArgumentNullException.ThrowIfNull(counter, nameof(counter));
        if (counter.Length != 16)
            throw new ArgumentException(string.Format("Counter size must be same as block size (actual: {0}, expected: {1})", counter.Length, 16));
        _aes = Aes.Create();
        // Counter mode enciphers single counter blocks and XORs the result with the data, so AES
        // itself needs neither chaining nor padding.
        _aes.Mode = CipherMode.ECB;
        _aes.Padding = PaddingMode.None;
        _counter = counter;
    }

    public byte[] aesKey { get; set; }

    public void Encrypt(byte[] inputBuffer, int inputOffset, int inputCount, byte[] outputBuffer, int outputOffset)
    {
        ict ??= CreateEncryptor(aesKey, null);
        ict.TransformBlock(inputBuffer, inputOffset, inputCount, outputBuffer, outputOffset);
    }

    public void Decrypt(byte[] inputBuffer, int inputOffset, int inputCount, byte[] outputBuffer, int outputOffset)
    {
        ict ??= CreateDecryptor(aesKey, null);
        ict.TransformBlock(inputBuffer, inputOffset, inputCount, outputBuffer, outputOffset);
    }

    public override ICryptoTransform CreateEncryptor(byte[] rgbKey, byte[] ignoredParameter) =>
        new CounterModeCryptoTransform(_aes, rgbKey, _counter);

    public override ICryptoTransform CreateDecryptor(byte[] rgbKey, byte[] ignoredParameter) =>
        new CounterModeCryptoTransform(_aes, rgbKey, _counter);

    public override void GenerateKey() => _aes.GenerateKey();

    public override void GenerateIV() { }
}
