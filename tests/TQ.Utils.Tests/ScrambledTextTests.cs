/*
 * Covers the string hash, the text scrambling pair TQMain.ForFree and Utils.ForJustice, scrambled
 * numbers and generated secret keys. Scrambled text is Base64 of a 13-byte header followed by the
 * UTF-8 bytes XORed with a repeating 16-character key; numbers use a separate 13-character key and
 * no header. Both keys are cached in static state, so changing the settings has no effect until
 * ReloadKeys is called. The settings tests sit in their own class, which restores the built-in
 * keys when it ends.
 */
using System.Globalization;
using System.Text;
using Engine;
using Xunit;

namespace TQUtilsTests;

using TQ;

public class ScrambledTextTests
{
    /// <summary>
    /// Each step is h * 31 plus the low byte of the character. "abc" goes 97, then 97 * 31 + 98 =
    /// 3105, then 3105 * 31 + 99 = 96354. U+4E2D counts only as 0x2D, which is 45.
    /// </summary>
    [Theory]
    [InlineData("", 0u)]
    [InlineData("abc", 96354u)]
    [InlineData("\u4E2D", 45u)]
    [InlineData("a\u4E2D", 97u * 31 + 45)]
    [InlineData("scroll_cell_1", 138283590u)]
    public void BKDRHashCountsTheLowByteOfEachUnit(string name, uint expected) =>
        Assert.Equal(expected, Utils.BKDRHash(name));

    [Fact]
    public void BKDRHashWrapsAt32Bits()
    {
        uint h = 0;
        // Forty characters overflow 32 bits many times over; the loop repeats the same arithmetic
        // with explicit wrapping.
        var s = new string('\u00FF', 40);
        foreach (var c in s) h = unchecked(h * 31 + 0xFF);
        Assert.Equal(h, Utils.BKDRHash(s));
    }

    [Fact]
    public void EmptyTextScramblesToTheHeaderAlone()
    {
        Assert.Equal("Jk6wS4SneEEagLNnJA==", TQMain.ForFree(""));
        Assert.Equal("", Utils.ForJustice("Jk6wS4SneEEagLNnJA=="));
    }

    [Fact]
    public void TheTextKeyIsUnmaskedOnceAndOpensWithTheHeaderBytes()
    {
        var first = Utils.GetFreeChar();
        // The clone is needed because both calls return the same array. Without it, a second
        // unmasking in place would change both sides of the comparison and go unnoticed.
        var copy = (char[])first.Clone();
        var second = Utils.GetFreeChar();
        Assert.Same(first, second);
        Assert.Equal(copy, second);
        Assert.Equal(16, first.Length);
        Assert.True(Utils.c_free_flag);
        var expected = new byte[] { 0x5e, 0x27, 0xd7, 0x14, 0xf7, 0xc4, 0x12, 0x2e, 0x45, 0xf8, 0xdc, 0x17, 0x55 };
        Assert.Equal(expected, first.Take(13).Select(c => (byte)c).ToArray());
        Assert.Equal(13, Utils.GetConfigChar().Length);
        Assert.Same(Utils.GetConfigChar(), Utils.GetConfigChar());
    }

    /// <summary>
    /// Lengths 15, 16 and 17 surround the key length. The others bring in multi-byte characters,
    /// surrogate pairs and an embedded zero character.
    /// </summary>
    public static IEnumerable<object[]> Texts()
    {
        yield return new object[] { "a" };
        yield return new object[] { "hello world" };
        yield return new object[] { new string('x', 15) };
        yield return new object[] { new string('y', 16) };
        yield return new object[] { new string('z', 17) };
        yield return new object[] { "中文字符和标点。" };
        yield return new object[] { "Привет, мир" };
        yield return new object[] { "مرحبا بالعالم" };
        yield return new object[] { "ภาษาไทย Tiếng Việt" };
        yield return new object[] { "emoji 😀🎮 and \0 zero" };
        yield return new object[] { string.Concat(Enumerable.Range(0, 1000).Select(i => (char)('a' + i % 26))) };
        yield return new object[] { "{\"json\":[1,2,3],\"k\":\"v\"}" };
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void ScrambledTextsRoundTripAndShareThePrefix(string text)
    {
        var scrambled = TQMain.ForFree(text);
        Assert.StartsWith(TQMain.FILE_HEAD_BASE64, scrambled);
        // Very short texts are exempt, since a text such as "a" may occur in Base64 by chance.
        if (text.Length > 8) Assert.DoesNotContain(text, scrambled);
        Assert.Equal(text, Utils.ForJustice(scrambled));
        // The body is the UTF-8 text XORed with the key from index 0.
        var body = Convert.FromBase64String(scrambled).Skip(13).ToArray();
        var key = Utils.GetFreeChar();
        var plain = Encoding.UTF8.GetBytes(text);
        Assert.Equal(plain.Select((b, i) => (byte)(b ^ key[i % 16])).ToArray(), body);
    }

    /// <summary>
    /// "Jk6wS4Sne" is only the start of the prefix, so it counts as plain text. Assert.Same
    /// requires the very same string instance back.
    /// </summary>
    [Theory]
    [InlineData("plain text")]
    [InlineData("Jk6wS4Sne")]
    [InlineData("")]
    public void TextsWithoutThePrefixComeBackUnchanged(string text) => Assert.Same(text, Utils.ForJustice(text));

    /// <summary>
    /// Builds the input for GetRewardNumber. XOR is its own inverse, so applying the key here is
    /// what the decoder undoes. The index restarts at 0 and repeats every 13 bytes, which the
    /// longer numbers exercise.
    /// </summary>
    static string ScrambleNumber(string digits)
    {
        var key = Utils.GetConfigChar();
        var b = Encoding.UTF8.GetBytes(digits);
        for (int i = 0; i < b.Length; i++) b[i] = (byte)(b[i] ^ key[i % 13]);
        return Convert.ToBase64String(b);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(7L)]
    [InlineData(-1L)]
    [InlineData(1234567890123L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void ScrambledNumbersDecode(long n) =>
        Assert.Equal(n, Utils.GetRewardNumber(ScrambleNumber(n.ToString(CultureInfo.InvariantCulture))));

    /// <summary>
    /// The last case has 20 digits and exceeds long.MaxValue. A bad number surfaces as an
    /// exception, not as 0; the exception type is left open.
    /// </summary>
    [Theory]
    [InlineData("12a")]
    [InlineData("")]
    [InlineData("99999999999999999999")]
    public void AScrambledTextThatIsNoNumberFailsTheParse(string digits) =>
        Assert.ThrowsAny<Exception>(() => Utils.GetRewardNumber(ScrambleNumber(digits)));

    [Fact]
    public void DataSecretKeysAreFreshDistinctCharacters()
    {
        var a = Utils.GetDataSecretKey();
        Assert.Equal(16, a.Length);
        // No character repeats within a key, and the next call must give a different key.
        Assert.Equal(16, a.Distinct().Count());
        Assert.NotEqual(a, Utils.GetDataSecretKey());
    }
}

/// <summary>
/// Changes process-wide keys, so the order in the test and in Dispose matters: start the engine
/// with the wanted settings, then reload the keys.
/// </summary>
public class ScrambleKeySettingsTests : EngineRun
{
    [Fact]
    public void KeysComeFromTheSettingsWithTheBuiltInsAsDefaults()
    {
        // Made before the settings change, to show later that the same text scrambles differently
        // under another key.
        string builtIn = TQMain.ForFree("same text");
        TQ.TQModule.Register();
        Runtime.Start(new Engine.Core.RuntimeOptions
        {
            Clock = new Engine.Core.ManualClock(), PersistentDataPath = Folder, DataPath = Folder,
            Config = new() { ["GameConst.C_FREE_CHAR"] = "0123456789abcdef", ["Utils.C_FREE_MASK"] = "00000000000000000000000000000000" },
        });
        // Drops the cached keys so that the next GetFreeChar reads the new settings.
        Utils.ReloadKeys();
        Assert.Equal("0123456789abcdef", new string(Utils.GetFreeChar()));
        var other = TQMain.ForFree("same text");
        Assert.NotEqual(builtIn, other);
        Assert.Equal("same text", Utils.ForJustice(other));

        using var log = Engine.Core.Log.Capture();
        // An unreadable mask must be reported in the log under its setting name, and must not
        // throw out of these two calls.
        Engine.Platform.AppConfig.Set("Utils.C_FREE_MASK", "not hex");
        Utils.ReloadKeys();
        Utils.GetFreeChar();
        Assert.Contains(log.Lines, l => l.Item1 == Engine.Core.LogType.Error && l.Item2.Contains("Utils.C_FREE_MASK"));
    }

    /// <summary>
    /// Starts the engine without key settings and reloads, so that later tests get the built-in
    /// keys again. The assert proves the restoration before base.Dispose runs, which comes last
    /// because this run still uses Folder.
    /// </summary>
    public override void Dispose()
    {
        TQ.TQModule.Register();
        Runtime.Start(new Engine.Core.RuntimeOptions { Clock = new Engine.Core.ManualClock(), PersistentDataPath = Folder, DataPath = Folder });
        Utils.ReloadKeys();
        Assert.Equal("Jk6wS4SneEEagLNnJA==", TQMain.ForFree(""));
        base.Dispose();
    }
}
