using System.Text;

namespace TQ
{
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

        private static byte[] Encrypt(byte[] pwd, byte[] data)
        {
            ArgumentNullException.ThrowIfNull(pwd);
            ArgumentNullException.ThrowIfNull(data);
            var s = new byte[256];
            for (int k = 0; k < 256; k++) s[k] = (byte)k;
            int j = 0;
            for (int k = 0; k < 256; k++)
            {
                j = (j + s[k] + pwd[k % pwd.Length]) & 0xFF;
                (s[k], s[j]) = (s[j], s[k]);
            }
            var output = new byte[data.Length];
            int i = 0;
            j = 0;
            for (int n = 0; n < data.Length; n++)
            {
                i = (i + 1) & 0xFF;
                j = (j + s[i]) & 0xFF;
                (s[i], s[j]) = (s[j], s[i]);
                output[n] = (byte)(data[n] ^ s[(s[i] + s[j]) & 0xFF]);
            }
            return output;
        }
    }
}
