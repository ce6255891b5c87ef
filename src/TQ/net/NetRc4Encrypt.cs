using System.Text;

namespace TQ;

/// <summary>RC4 under a stored key; every call starts a fresh keystream.</summary>
public class NetRc4Encrypt : INetMessageProvider
{
    private byte[] keyStream;

    public string Key { set => keyStream = Encoding.UTF8.GetBytes(value); }

    public byte[] EncryptBytes(byte[] bytes) => Encrypt(keyStream, bytes);
    public byte[] DecryptBytes(byte[] bytes) => Decrypt(keyStream, bytes);
    public byte[] EncryptStr(string data) => Encrypt(keyStream, Encoding.UTF8.GetBytes(data));
    public byte[] DecryptStr(string data) => Decrypt(keyStream, Encoding.UTF8.GetBytes(data));

    public byte[] Pack(byte[] buffer, string key) => throw new NotImplementedException();
    public byte[] UnPack(byte[] buffer, string key) => throw new NotImplementedException();

    private static byte[] Decrypt(byte[] pwd, byte[] data) => Encrypt(pwd, data);

    // No pass-through here: a missing key or data is an error, and empty data gives a new empty array.
    private static byte[] Encrypt(byte[] pwd, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(pwd);
        ArgumentNullException.ThrowIfNull(data);
        return Rc4Cipher.Apply(pwd, data);
    }
}
