using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// The scrambling of stored script chunks: an AES-256 counter-mode keystream XORed over the bytes, in place
/// and length-preserving, so scrambling and unscrambling are the same operation. The key is a setting.
/// </summary>
public static class LuaChunkCipher
{
    /// <summary>Setting that holds the chunk key.</summary>
    public const string KeySetting = "lua.chunk_key";

    /// <summary>The key used when the setting is absent.</summary>
    public const string DefaultKey = "tq-lua-chunk-v1:6b1f0e9a4c2d";

    const int BlocksPerBatch = 256;

    static string Key => AppConfig.GetString(KeySetting, DefaultKey) is { Length: > 0 } k ? k : DefaultKey;

    /// <summary>Unscrambles the first <paramref name="length"/> bytes of <paramref name="bytes"/> in place.</summary>
    public static void decryptLua(byte[] bytes, int length) => Apply(bytes, length, Key);

    /// <summary>Scrambles in place: what the content packer applies before storing a chunk.</summary>
    public static void EncryptLua(byte[] bytes, int length) => Apply(bytes, length, Key);

    internal static void Apply(byte[] bytes, int length, string key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (length < 0 || length > bytes.Length) throw new ArgumentOutOfRangeException(nameof(length));
        using var aes = Aes.Create();
        aes.Key = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        var counters = new byte[BlocksPerBatch * 16];
        var stream = new byte[counters.Length];
        ulong block = 0;
        for (int offset = 0; offset < length; offset += stream.Length)
        {
            int n = Math.Min(stream.Length, length - offset);
            int blocks = (n + 15) / 16;
            for (int i = 0; i < blocks; i++, block++)
                BinaryPrimitives.WriteUInt64LittleEndian(counters.AsSpan(i * 16 + 8, 8), block);
            aes.EncryptEcb(counters.AsSpan(0, blocks * 16), stream.AsSpan(0, blocks * 16), PaddingMode.None);
            for (int i = 0; i < n; i++) bytes[offset + i] ^= stream[i];
        }
    }
}
