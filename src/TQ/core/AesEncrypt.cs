using System.Security.Cryptography;
using System.Text;

namespace TQ;

/// <summary>
/// AES-256 in ECB mode with PKCS#7 padding under a text key padded with "D" (or cut) to 32 characters.
/// Each call makes its own cipher, so calls from different threads do not disturb each other; only the
/// last key given is shared, for the calls that pass no key.
/// </summary>
public static class AesEncrypt
{
    public const int PASSWORD_LENGTH = 32;

    /// <summary>ECB takes no initialisation vector; kept for the callers that read it.</summary>
    public static readonly byte[] IV = new byte[16];

    static readonly object gate = new();
    static byte[] lastKey;

    public static byte[] Encrypt(byte[] buffer, string key)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        using var aes = NewCipher(key);
        return aes.EncryptEcb(buffer, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] buffer, string key)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        using var aes = NewCipher(key);
        return aes.DecryptEcb(buffer, PaddingMode.PKCS7);
    }

    /// <summary>Forgets the last key; a call without a key then fails until a key is given again.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            if (lastKey != null) CryptographicOperations.ZeroMemory(lastKey);
            lastKey = null;
        }
    }

    /// <summary>The key rule: shorter keys are padded with "D" to 32 characters, longer ones cut.</summary>
    public static string NormalizeKey(string key) =>
        key.Length >= PASSWORD_LENGTH ? key.Substring(0, PASSWORD_LENGTH) : key.PadRight(PASSWORD_LENGTH, 'D');

    static Aes NewCipher(string key)
    {
        byte[] k;
        bool given = !string.IsNullOrEmpty(key);
        if (given) k = Encoding.UTF8.GetBytes(NormalizeKey(key));
        else
        {
            lock (gate)
            {
                // Without a key the last one serves; with none ever set there is nothing safe to use.
                if (lastKey == null) throw new ArgumentException("No AES key was given and none has been set before.", nameof(key));
                k = (byte[])lastKey.Clone();
            }
        }
        var aes = Aes.Create();
        try { aes.Key = k; }
        catch { aes.Dispose(); throw; }
        if (given) lock (gate) lastKey = k;
        return aes;
    }
}
