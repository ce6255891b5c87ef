using System.Text;
using Engine;
using Xunit;

namespace TQ.Text.Tests;

/// <summary>Chat text is written by other players: any message converts and lays out, and nothing escapes.</summary>
public class HostileChatTests
{
    static readonly string[] Pieces =
    {
        "[#emoji1_2#]", "[0#emoji7_99#]", "[#emoji", "#]", "[", "]", "_", "#emoji", "[0#emoji", "99999999999999999999",
        "[#emoji99999999999_1#]", "[77777777777#emoji1_1#]", "[#emoji١_٢#]", "[#emoji9_9#]", "[00#emoji0_0#]",
        "<color=red>", "</color>", "<b>", "</i>", "<size=999999>", "<size=-5>", "<quad size=99999 width=99 />", "<quad", "<", ">",
        "中文", "日本語", "한국어", "مرحبا", "Привет", "\ud83d\ude00", "\ud83d", "\ude00", "\u0000", "\u0007", "\r\n", "\t", "\u202e",
        " ", "hello", "a", "0", "#&&&#", "...",
    };

    [Fact]
    public void AHundredThousandGeneratedMessagesConvertAndRender()
    {
        TextFixture.StartRoot();
        var chat = new InlineText();
        chat.SetEmojiSize(24);
        chat.AddLuaGetEmojiUVs((a, b) => a == 9 ? null : a == 8 ? new List<float> { 1 } : TextFixture.Sheet(a, b));
        chat.AddLuaGetNotCalVerticeStr(() => new List<string> { "<b>", "</b>" });
        var g = new TextGenerator();
        var font = new Font("test", new TestFontSource(lacks: new[] { 0x4E2D }), new TestFontSource("wide", 1f));
        var settings = new TextGenerationSettings { Font = font, FontSize = 20, GenerationExtents = new Vector2(300, 120), Pivot = new Vector2(0, 1) };
        var rng = new Random(2323);
        var sb = new StringBuilder();
        int emojis = 0, links = 0;
        for (int n = 0; n < 100_000; n++)
        {
            sb.Clear();
            int count = rng.Next(0, 12);
            for (int i = 0; i < count; i++) sb.Append(Pieces[rng.Next(Pieces.Length)]);
            if (n % 1000 == 0) for (int i = 0; i < 200; i++) sb.Append(Pieces[rng.Next(Pieces.Length)]);
            string raw = sb.ToString();

            chat.text = raw;
            string shown = chat.text;
            Assert.True(shown.Length <= raw.Length * 3 + 64);
            chat.GetTrueLength();
            chat.FilterStr(rng.Next(-2, raw.Length + 2));
            chat.IsOnlyEmoji();
            chat.GetTranslateStr(out _);

            settings.HorizontalOverflow = (HorizontalWrapMode)(n & 1);
            settings.VerticalOverflow = (VerticalWrapMode)((n >> 1) & 1);
            g.Populate(shown, settings);
            Assert.Equal(0, g.VertexCount % 4);
            foreach (var e in chat.emojiInfos) Assert.True(e.StartIndex >= 0 && e.StartIndex % 4 == 0);
            foreach (var h in chat.hrefInfos) Assert.True(h.StartIndex >= 0 && h.EndIndex > h.StartIndex);
            emojis += chat.emojiInfos.Count;
            links += chat.hrefInfos.Count;
        }
        Assert.True(emojis > 10_000 && links > 10_000, $"{emojis} emojis, {links} links");
        // Bad markup is reported, one line per message at most.
        Assert.InRange(TextFixture.Errors.Count, 1000, 100_000);
    }
}
