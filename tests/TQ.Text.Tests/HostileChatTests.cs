/*
 * Feeds random mixtures of markup, broken markup and unusual characters to InlineText and checks
 * rules that hold for any message instead of exact output. The first test drives the conversion
 * and a TextGenerator directly, with no canvas. The second puts the component on a canvas and adds
 * layout, deferred emoji updates and taps. Both draw from Pieces with a fixed seed, so a failing
 * message comes back on the next run.
 */
using System.Text;
using Engine;
using Xunit;

namespace TQ.Text.Tests;

/// <summary>Chat text is written by other players: any message converts and lays out, and nothing escapes.</summary>
public class HostileChatTests
{
    /// <summary>
    /// Whole tags stand beside fragments because neighbours can join into new markup: "[0#emoji",
    /// "0", "_", "0" and "#]" together form a complete link. Other pieces hold numbers too large to
    /// parse, unbalanced tags, halves of surrogate pairs and control characters.
    /// </summary>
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
        // Sheet 9 has no picture, so "[#emoji9_9#]" takes the path for a refused emoji.
        chat.AddLuaGetEmojiUVs((a, b) => a == 9 ? null : a == 8 ? new List<float> { 1 } : TextFixture.Sheet(a, b));
        chat.AddLuaGetNotCalVerticeStr(() => new List<string> { "<b>", "</b>" });
        var g = new TextGenerator();
        // The first source lacks U+4E2D, the first character of the Chinese piece, so the second
        // source comes into play.
        var font = new Font("test", new TestFontSource(lacks: new[] { 0x4E2D }), new TestFontSource("wide", 1f));
        var settings = new TextGenerationSettings { Font = font, FontSize = 20, GenerationExtents = new Vector2(300, 120), Pivot = new Vector2(0, 1) };
        // Every draw below moves the sequence on, so adding or removing one changes all later
        // messages.
        var rng = new Random(2323);
        var sb = new StringBuilder();
        int emojis = 0, links = 0;
        for (int n = 0; n < 100_000; n++)
        {
            sb.Clear();
            // The upper bound is exclusive: a message has 0 to 11 pieces, and empty messages are
            // among them.
            int count = rng.Next(0, 12);
            for (int i = 0; i < count; i++) sb.Append(Pieces[rng.Next(Pieces.Length)]);
            // One message in a thousand, starting with the first, gets 200 more pieces.
            if (n % 1000 == 0) for (int i = 0; i < 200; i++) sb.Append(Pieces[rng.Next(Pieces.Length)]);
            string raw = sb.ToString();

            chat.text = raw;
            string shown = chat.text;
            // Markup may grow, but only within a bound: the 12 characters of "[#emoji0_0#]" become
            // a placeholder of 24, and the 13 of "[0#emoji0_0#]" become 23.
            Assert.True(shown.Length <= raw.Length * 3 + 64);
            // These four calls only have to return without throwing. FilterStr also gets lengths
            // from -2 to one past the raw text.
            chat.GetTrueLength();
            chat.FilterStr(rng.Next(-2, raw.Length + 2));
            chat.IsOnlyEmoji();
            chat.GetTranslateStr(out _);

            // The two lowest bits of n run through all four overflow combinations every four
            // messages.
            settings.HorizontalOverflow = (HorizontalWrapMode)(n & 1);
            settings.VerticalOverflow = (VerticalWrapMode)((n >> 1) & 1);
            g.Populate(shown, settings);
            Assert.Equal(0, g.VertexCount % 4);
            // StartIndex is the first vertex of the emoji's quad, so it has to be a multiple of 4.
            foreach (var e in chat.emojiInfos) Assert.True(e.StartIndex >= 0 && e.StartIndex % 4 == 0);
            foreach (var h in chat.hrefInfos) Assert.True(h.StartIndex >= 0 && h.EndIndex > h.StartIndex);
            emojis += chat.emojiInfos.Count;
            links += chat.hrefInfos.Count;
        }
        // Without enough real emojis and links the checks inside the loops would pass without
        // testing anything.
        Assert.True(emojis > 10_000 && links > 10_000, $"{emojis} emojis, {links} links");
        // Bad markup is reported, one line per message at most.
        Assert.InRange(TextFixture.Errors.Count, 1000, 100_000);
    }

    [Fact]
    public void AHundredThousandGeneratedMessagesRenderThroughTheComponent()
    {
        TextFixture.StartRoot();
        var canvas = TextFixture.Overlay();
        var chat = TextFixture.Rect(canvas.Transform, 300, 120, "chat").SceneObject.AddComponent<InlineText>();
        chat.Font = new Font("test", new TestFontSource(lacks: new[] { 0x4E2D }), new TestFontSource("wide", 1f));
        chat.FontSize = 20;
        chat.SetEmojiSize(24);
        chat.AddLuaGetEmojiUVs((a, b) => a == 9 ? null : a == 8 ? new List<float> { 1 } : TextFixture.Sheet(a, b));
        chat.AddLuaGetNotCalVerticeStr(() => new List<string> { "<b>", "</b>" });
        var sheet = new Texture2D(16, 16);
        chat.AddLuaSetMainTexture(() => sheet);
        int clicks = 0;
        chat.OnHrefClick += (value, id) =>
        {
            clicks++;
            // A link's value may hold nothing but ASCII digits, whatever text surrounded it.
            Assert.Matches("^[0-9]+$", value);
        };
        using var log = Log.Capture();
        var rng = new Random(2324);
        var sb = new StringBuilder();
        var verts = new List<UIVertex>();
        int drawn = 0;
        for (int n = 0; n < 100_000; n++)
        {
            sb.Clear();
            int count = rng.Next(0, 12);
            for (int i = 0; i < count; i++) sb.Append(Pieces[rng.Next(Pieces.Length)]);
            if (n % 1000 == 0) for (int i = 0; i < 200; i++) sb.Append(Pieces[rng.Next(Pieces.Length)]);
            chat.text = sb.ToString();
            chat.HorizontalOverflow = (HorizontalWrapMode)(n & 1);
            chat.VerticalOverflow = (VerticalWrapMode)((n >> 1) & 1);
            // The mesh pass every message, a whole frame (deferred emoji update, a tap) every hundred.
            if (n % 100 == 0)
            {
                // The tap falls inside the 300 x 120 rectangle, whose top-left corner is at (400,
                // 300): x from 400 to 699, y from 181 to 300.
                InputSystem.Scripted.TouchDown(0, 400 + rng.Next(0, 300), 300 - rng.Next(0, 120));
                TextFixture.Frames(1);
                InputSystem.Scripted.TouchUp(0);
                TextFixture.Frames(1);
            }
            else Canvas.ForceUpdateCanvases();
            chat.CanvasRenderer.GetVertices(verts);
            Assert.Equal(0, verts.Count % 4);
            // Without vertical truncation every character of the message was laid out (a truncated one may be a
            // single line too tall to keep), and the mesh holds its quads.
            if (chat.VerticalOverflow == VerticalWrapMode.Overflow)
            {
                Assert.Equal(chat.text.Length, chat.CachedTextGenerator.CharacterCount);
                // There may be more vertices than the generator made, because link underlines are
                // appended as extra quads.
                Assert.True(verts.Count >= chat.CachedTextGenerator.VertexCount);
            }
            drawn++;
            foreach (var e in chat.emojiInfos) Assert.All(e.Corner, c => Assert.False(float.IsNaN(c.X) || float.IsNaN(c.Y)));
        }
        Assert.Equal(100_000, drawn);
        // An exception that is logged and not thrown would leave the loop running, so the captured
        // lines are searched for one.
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Exception);
        // At least one random tap must have hit a link, or the handler's check never ran.
        Assert.True(clicks > 0);
    }
}
