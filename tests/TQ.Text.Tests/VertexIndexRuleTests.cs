/*
 * Assigns raw strings with emoji and link marks to an InlineText, lays out the resulting text with
 * a separate TextGenerator, and looks up the indices the component recorded among that generator's
 * vertices. An index off by one tag or character would land on a quad of another size, place or
 * colour. The emoji size, sheet and tag patterns are set before the text is assigned.
 */
using Engine;
using Xunit;

namespace TQ.Text.Tests;

/// <summary>The records' vertex indices land on the generator's real quads.</summary>
public class VertexIndexRuleTests
{
    [Theory]
    [InlineData("go[0#emoji7_99#] and [#emoji1_2#]!")]
    [InlineData("<b>x</b>[#emoji1_2#][0#emoji12_5#][0#emoji3_3#]<color=red>y</color>[#emoji4_4#]")]
    [InlineData("[#emoji1_2#] [0#emoji7_99#] [#emoji3_4#] [0#emoji8_1#]")]
    public void EmojiAndLinkIndicesFindTheirQuads(string raw)
    {
        TextFixture.StartRoot();
        var chat = new InlineText();
        chat.SetEmojiSize(24);
        chat.AddLuaGetEmojiUVs(TextFixture.Sheet);
        chat.AddLuaGetNotCalVerticeStr(() => new List<string> { "<b>", "</b>", "<color=[^>]*>", "</color>" });
        chat.text = raw;

        var g = new TextGenerator();
        // The 2000 wide extents keep the text on one line; a wrap inside a link would break the
        // width check by X below.
        var settings = new TextGenerationSettings { Font = new Font("test", new TestFontSource()), FontSize = 20, GenerationExtents = new Vector2(2000, 100), Pivot = new Vector2(0, 1) };
        g.Populate(chat.text, settings);

        foreach (var e in chat.emojiInfos)
        {
            var tl = g.Verts[e.StartIndex].Position;
            var br = g.Verts[e.StartIndex + 2].Position;
            Assert.Equal(24f, br.X - tl.X, 3);   // the placeholder is the only 24 x 24 quad
            Assert.Equal(24f, tl.Y - br.Y, 3);
        }
        foreach (var link in chat.hrefInfos)
        {
            // The range covers "[" + name + "]", each 10 wide, and stops before the last corner of "]".
            var first = g.Verts[link.StartIndex].Position;
            var last = g.Verts[link.EndIndex - 1].Position;
            Assert.Equal((link.Name.Length + 2) * 10f, last.X - first.X, 3);
            Assert.Equal(new Color32(0, 0, 255, 255), g.Verts[link.StartIndex].Color);
            Assert.Equal(new Color32(0, 0, 255, 255), g.Verts[link.EndIndex - 1].Color);
            // EndIndex is the last of a quad's four vertices: 15 passes, as 16 % 4 is 0.
            Assert.Equal(0, (link.EndIndex + 1) % 4);
        }
    }
}
