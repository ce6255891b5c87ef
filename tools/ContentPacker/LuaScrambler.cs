namespace ContentPacker;

/// <summary>
/// Scrambles Lua chunks so that none reads as plain Lua inside a bundle: the inverse of the script
/// runtime's in-place unscrambling. Every chunk goes through <see cref="Scramble"/> alone.
/// </summary>
public static class LuaScrambler
{
    /// <summary>The key stream's seed; the runtime's unscrambler must be given the same one.</summary>
    public const string DefaultKey = "tq-lua-chunk";

    public static byte[] Scramble(byte[] plain, string key = DefaultKey)
    {
        var k = System.Text.Encoding.UTF8.GetBytes(string.IsNullOrEmpty(key) ? DefaultKey : key);
        var output = new byte[plain.Length];
        for (int i = 0; i < plain.Length; i++)
            output[i] = (byte)(plain[i] ^ k[i % k.Length] ^ (byte)(i * 131 + 7));
        return output;
    }

    /// <summary>The reverse, for tools and tests that read packed chunks back.</summary>
    public static byte[] Unscramble(byte[] scrambled, string key = DefaultKey) => Scramble(scrambled, key);
}
