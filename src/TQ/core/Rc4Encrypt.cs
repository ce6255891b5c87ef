using System.Text;

namespace TQ;

/// <summary>
/// RC4 under a stored key. Every call starts a fresh keystream from the key, so encrypting and decrypting
/// are the same call and each message is independent of the ones before it.
/// </summary>
public class Rc4Encrypt
{
    byte[] keyStream;

    public string Key { set => keyStream = value == null ? null : Encoding.UTF8.GetBytes(value); }

    public byte[] EncryptBytes(byte[] data) => Encrypt(keyStream, data);
    public byte[] DecryptBytes(byte[] data) => Decrypt(keyStream, data);
    public byte[] EncryptStr(string data) => Encrypt(keyStream, Encoding.UTF8.GetBytes(data));
    public byte[] DecryptStr(string data) => Decrypt(keyStream, Encoding.UTF8.GetBytes(data));

    static byte[] Decrypt(byte[] key, byte[] data) => Encrypt(key, data);

    /// <summary>Without a key or data the input itself comes back.</summary>
    static byte[] Encrypt(byte[] key, byte[] data) =>
        key == null || key.Length == 0 || data == null || data.Length == 0 ? data : Rc4Cipher.Apply(key, data);
}
