using Engine;
using Engine.Scripting;

namespace ContentPacker;

/// <summary>
/// Scrambles Lua chunks so that none reads as plain Lua inside a bundle: the inverse of the script
/// runtime's in-place <see cref="LuaChunkCipher.decryptLua"/>. Every chunk goes through <see cref="Scramble"/> alone.
/// </summary>
public static class LuaScrambler
{
    /// <summary>The chunk key the runtime uses unless its setting says otherwise.</summary>
    public const string DefaultKey = LuaChunkCipher.DefaultKey;

    public static byte[] Scramble(byte[] plain, string key = DefaultKey)
    {
        var output = (byte[])plain.Clone();
        AppConfig.Set(LuaChunkCipher.KeySetting, string.IsNullOrEmpty(key) ? DefaultKey : key);
        LuaChunkCipher.EncryptLua(output, output.Length);
        return output;
    }

    /// <summary>The reverse, for tools and tests that read packed chunks back (the cipher is its own inverse).</summary>
    public static byte[] Unscramble(byte[] scrambled, string key = DefaultKey) => Scramble(scrambled, key);
}
