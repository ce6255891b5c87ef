/*
 * Checks TextGenerator's layout against positions worked out by hand. Each test fills settings
 * from TextFixtures, calls Populate and reads Verts, Lines or Characters, which describe the
 * latest Populate. At size 20 a glyph is 10 wide and 16 high and a line is 20 high, so most
 * expected numbers are sums of these. The last test feeds random markup and checks only general
 * rules.
 */
using Xunit;
using static Engine.Text.Tests.TextFixtures;

namespace Engine.Text.Tests;

public class TextGeneratorTests
{
    [Fact]
    public void GlyphQuadsRunTopLeftClockwiseOnTheBaseline()
    {
        var g = new TextGenerator();
        Assert.True(g.Populate("ab", Settings(TestFont())));
        Assert.Equal(8, g.VertexCount);
        // Rect x 0..100, y -100..0; ascent 16 puts the baseline at -16.
        Near(new Vector3(0, 0, 0), Corner(g, 0, 0));
        Near(new Vector3(10, 0, 0), Corner(g, 0, 1));
        Near(new Vector3(10, -16, 0), Corner(g, 0, 2));
        Near(new Vector3(0, -16, 0), Corner(g, 0, 3));
        Near(new Vector3(10, 0, 0), Corner(g, 1, 0));
        // Texture coordinates follow the corners: v grows upward, u to the right.
        var uvTl = g.Verts[0].Uv0; var uvBr = g.Verts[2].Uv0;
        Assert.True(uvTl.X < uvBr.X && uvTl.Y > uvBr.Y);
    }

    /// <summary>
    /// Each case gives the number of quads. In "&lt;&lt;b&gt;&gt;" the inner tag is taken out and
    /// the outer brackets remain, so 2; in "&lt;color=nope&gt;a" the 12 characters of the rejected
    /// tag join the "a", so 13. A quad tag is the exception that draws one itself.
    /// </summary>
    [Theory]
    [InlineData("<color=red>a</color> <b>b</b>", 3)]
    [InlineData("a</b>", 5)]                         // a closing tag with nothing open is text
    [InlineData("<b>a", 1)]
    [InlineData("<size=40>a</size>b", 2)]
    [InlineData("<quad size=30 width=1 />x", 2)]
    [InlineData("<color=nope>a", 13)]                // an unreadable value is text
    [InlineData("a\nb c", 5)]                        // line breaks and spaces make empty quads
    [InlineData("\ud83d\ude00a", 3)]                 // each half of a surrogate pair counts
    [InlineData("<<b>>", 2)]
    [InlineData("", 0)]
    public void EveryUnitOutsideATagMakesOneQuad(string text, int quads)
    {
        var g = new TextGenerator();
        // The rectangle is large enough that no case wraps or is cut, which would change the
        // count.
        g.Populate(text, Settings(TestFont(), 1000, 1000));
        Assert.Equal(quads * 4, g.VertexCount);
    }

    [Fact]
    public void TagsColourSizeSlantAndQuads()
    {
        var g = new TextGenerator();
        // The pen moves 10 for "a", 20 for "b" at size 40 and 10 for "c", so the quad starts at x
        // 40. All four share the baseline of the tallest, 40 x 0.8 = 32 below the top.
        g.Populate("<color=#ff000080>a</color><size=40>b</size><i>c</i><quad size=30 width=2 />", Settings(TestFont(), 1000, 1000));
        Assert.Equal(new Color32(255, 0, 0, 128), g.Verts[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), g.Verts[4].Color);
        // The tall quad (height 30 over the baseline) and the size-40 glyph (ascent 32) set the line: baseline at -32.
        Near(new Vector3(10, 0, 0), Corner(g, 1, 0));      // b: 20 wide, 32 high
        Near(new Vector3(30, -32, 0), Corner(g, 1, 2));
        // The slant shifts a corner in proportion to its height over the baseline: the top, 16 up,
        // moves right and the bottom stays at x 30.
        Near(new Vector3(30 + 16 * TextGenerator.SlantPerUnit, -16, 0), Corner(g, 2, 0)); // c leans right at its top
        Near(new Vector3(30, -32, 0), Corner(g, 2, 3));
        Near(new Vector3(40, -2, 0), Corner(g, 3, 0));      // quad 60 x 30 from the pen at x 40
        Near(new Vector3(100, -32, 0), Corner(g, 3, 2));
        Assert.Equal(new Vector2(0, 1), g.Verts[12].Uv0);   // the quad's own texture rectangle, 0..2 x 0..1
        Assert.Equal(new Vector2(2, 0), g.Verts[14].Uv0);
    }

    [Fact]
    public void WrapsAtSpacesAndBreaksLongWords()
    {
        var g = new TextGenerator();
        // Five glyphs fit in 50. "aaa " uses 40 and "bbb" would end at 70, so the break follows
        // the space at index 3 and the next line starts at 4.
        g.Populate("aaa bbb", Settings(TestFont(), 50));
        Assert.Equal(2, g.LineCount);
        Assert.Equal(4, g.Lines[1].StartCharIdx);
        Near(new Vector3(0, -20, 0), Corner(g, 4, 0));
        Near(-20, g.Lines[1].TopY);

        g.Populate("aaaaaaa", Settings(TestFont(), 50));
        // Without a space the word is cut after the fifth glyph. Index 6 is then the second on its
        // line, at x 10.
        Assert.Equal(new[] { 0, 5 }, g.Lines.Select(l => l.StartCharIdx));
        Near(new Vector3(10, -20, 0), Corner(g, 6, 0));
    }

    [Fact]
    public void CjkBreaksBetweenCharactersAndComesFromTheFallbackFace()
    {
        // The first face lacks both ideographs, so they come from the second, whose advance is a
        // full em, 20 at this size.
        var font = new Font("test", new TestFontSource(lacks: new[] { 0x4E2D, 0x6587 }), new TestFontSource("wide", advanceEm: 1f));
        var g = new TextGenerator();
        g.Populate("ab\u4E2D\u6587\u4E2D", Settings(font, 60));
        // 10 + 10 + 20 + 20 fills the 60 exactly, and a line that is just full is kept. The fifth
        // character wraps although no space precedes it.
        Assert.Equal(new[] { 0, 4 }, g.Lines.Select(l => l.StartCharIdx));
        Near(new Vector3(20, 0, 0), Corner(g, 2, 0));
        Near(new Vector3(40, -16, 0), Corner(g, 2, 2));   // full-width advance 20
    }

    /// <summary>
    /// With the pivot in the centre the rectangle spans -50 to 50 both ways and the text is 20 x
    /// 20. Centred it starts at x -10 and right-aligned at 30; its top is at 10 in the middle and
    /// at -30 when it rests on the bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50, 50)]
    [InlineData(TextAnchor.UpperCenter, -10, 50)]
    [InlineData(TextAnchor.UpperRight, 30, 50)]
    [InlineData(TextAnchor.MiddleLeft, -50, 10)]
    [InlineData(TextAnchor.MiddleCenter, -10, 10)]
    [InlineData(TextAnchor.LowerRight, 30, -30)]
    public void AlignsTheBlockInTheRect(TextAnchor anchor, float x, float y)
    {
        var g = new TextGenerator();
        var s = Settings(TestFont(), 100, 100, anchor);
        s.Pivot = new Vector2(0.5f, 0.5f);
        g.Populate("ab", s);
        Near(new Vector3(x, y, 0), Corner(g, 0, 0));
    }

    [Fact]
    public void TruncatesLinesThatDoNotFitAndSpacesLines()
    {
        var g = new TextGenerator();
        // Two lines need 40 of the 45, a third would need 60.
        var s = Settings(TestFont(), 100, 45);
        g.Populate("a\nb\nc", s);
        Assert.Equal(2, g.LineCount);
        Assert.Equal(4 * 4, g.VertexCount); // a, line break, b, line break; c is cut
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        s.LineSpacing = 1.5f;
        g.Populate("a\nb\nc", s);
        Assert.Equal(3, g.LineCount);
        Near(new Vector3(0, -60, 0), Corner(g, 4, 0));
        // Leading is what the spacing adds, 30 - 20.
        Near(10f, g.Lines[0].Leading);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var g = new TextGenerator();
        // Ten glyphs of half the size are 100 x 20 at size 20. With horizontal overflow allowed
        // the height sets the limit, and size 21 would already exceed it.
        var s = Settings(TestFont(), 100, 20);
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 10;
        s.ResizeTextMaxSize = 40;
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        g.Populate("aaaaaaaaaa", s);
        Assert.Equal(20, g.FontSizeUsedForBestFit);
        Near(new Vector3(90, 0, 0), Corner(g, 9, 0));
    }

    [Fact]
    public void PreferredSizes()
    {
        var g = new TextGenerator();
        var s = Settings(TestFont(), 0, 0);
        // The widest line counts, without its trailing spaces: "abcd" is 4 x 10. The zero extents
        // do not limit the measurement.
        Near(40f, g.GetPreferredWidth("ab\nabcd  ", s));
        s.GenerationExtents = new Vector2(25, 0);
        // Width 25 holds one "aa" per line, so two lines of 20.
        Near(40f, g.GetPreferredHeight("aa aa", s));
        Near(0f, g.GetPreferredHeight("", s));

        // Measuring leaves the last layout as it was.
        g.Populate("abc", Settings(TestFont()));
        g.GetPreferredWidth("a much longer text", s);
        Assert.Equal(12, g.VertexCount);
    }

    [Fact]
    public void CharacterInfoCoversTagsWithZeroWidth()
    {
        var g = new TextGenerator();
        g.Populate("a<b>b</b>", Settings(TestFont()));
        // Tag characters are counted too: 1 + 3 + 1 + 4 = 9. The "b" is therefore at index 4,
        // although its quad is the second.
        Assert.Equal(9, g.CharacterCount);
        Near(10f, g.Characters[0].CharWidth);
        Near(0f, g.Characters[1].CharWidth);
        Near(11f, g.Characters[4].CharWidth); // a face without bold thickens by a pixel
        Near(10f, g.Characters[4].CursorPos.X);
    }

    [Fact]
    public void SameInputReusesTheLayoutAndGlyphsAreRasterisedOnce()
    {
        var source = new TestFontSource();
        var font = new Font("t", source);
        var g = new TextGenerator();
        g.Populate("abab", Settings(font));
        int rendered = source.RenderCount;
        // Four characters but two distinct glyphs. The second generator below renders nothing new
        // either, so the glyphs are cached with the font and not with a generator.
        Assert.Equal(2, rendered);
        g.Populate("abab", Settings(font));
        new TextGenerator().Populate("ba", Settings(font));
        Assert.Equal(rendered, source.RenderCount);
    }

    [Fact]
    public void HostileTextNeverThrowsAndStaysWithinTheQuadRule()
    {
        // The fixed seed repeats the same texts on each run, so a failure can be reproduced.
        var rng = new Random(23);
        var pieces = new[] { "<", ">", "</", "<b>", "</b>", "<i>", "<color=", "#ff0", "red", "<size=", "99999999999", "-3", "<quad size=", " width=", "/>", "\n", "\u0000", "\ud83d", "\ude00", "中", "a", " ", "=", "\"" };
        var g = new TextGenerator();
        var s = Settings(TestFont(), 200, 200);
        var sb = new System.Text.StringBuilder();
        for (int n = 0; n < 3000; n++)
        {
            sb.Clear();
            int len = rng.Next(0, 40);
            for (int i = 0; i < len; i++) sb.Append(pieces[rng.Next(pieces.Length)]);
            string text = sb.ToString();
            // Alternates between the enum's values 0 and 1, so both overflow modes see random
            // text.
            s.VerticalOverflow = (VerticalWrapMode)(n % 2);
            g.Populate(text, s);
            Assert.Equal(0, g.VertexCount % 4);
            // A UTF-16 unit yields at most one quad, and tags only lower the count. The pieces
            // include huge and negative sizes, hence the check for finite positions.
            Assert.True(g.VertexCount <= text.Length * 4);
            foreach (var v in g.Verts) Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y));
        }
    }
}
