/*
 * Checks how a GlyphAtlas behaves when it runs out of room, driving it through a Font and a
 * TextGenerator over the fixed-metric TestFontSource. Populate makes the font place glyphs in the
 * atlas, and the tests then read texels, texture coordinates and quads back.
 */
using Xunit;
using static Engine.Text.Tests.TextFixtures;

namespace Engine.Text.Tests;

public class GlyphAtlasTests
{
    [Fact]
    public void GrowsKeepingItsGlyphsAndTellsTheTexts()
    {
        var atlas = new GlyphAtlas("a", initialSize: 64, maxSize: 256);
        var font = new Font("grow", new TestFontSource(), atlas);
        var rebuilt = new List<Font>();
        // The event is static, so rebuilds of other fonts are filtered out, and the finally block
        // must unsubscribe or the handler would outlive the test.
        void OnRebuilt(Font f) { if (ReferenceEquals(f, font)) rebuilt.Add(f); }
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            var g = new TextGenerator();
            var s = Settings(font, 1000, 1000);
            g.Populate("a", s);
            var uvBefore = g.Verts[0].Uv0;
            var a = font.GetGlyph('a', 20);
            // Column 0 of a test glyph is blank, hence the + 1.
            var inked = atlas.Texture.GetPixel32(a.Place.X + 1, a.Place.Y);
            Assert.Equal(255, inked.A);

            // Thirty more glyphs of 10 x 16 cannot fit in 64 x 64.
            g.Populate("bcdefghijklmnopqrstuvwxyzABCDEFG", s);
            Assert.True(atlas.Width > 64);
            Assert.NotEmpty(rebuilt);
            Assert.Equal(inked, atlas.Texture.GetPixel32(a.Place.X + 1, a.Place.Y));
            g.Populate("a", s);
            // The glyph keeps its texel position, so its U shrinks with the width: at 128 wide it
            // halves.
            Near(uvBefore.X * 64 / atlas.Width, g.Verts[0].Uv0.X);
            Assert.Equal(0, atlas.Texture.GetPixel32(0, 0).A);
            Assert.Equal(0, atlas.Texture.GetPixel32(1, 1).A);
        }
        finally { Font.TextureRebuilt -= OnRebuilt; }
    }

    [Fact]
    public void AFullAtlasAtItsLargestIsEmptiedAndTheLayoutStillComesOut()
    {
        var atlas = new GlyphAtlas("small", initialSize: 64, maxSize: 64);
        var font = new Font("full", new TestFontSource(), atlas);
        var g = new TextGenerator();
        var s = Settings(font, 2000, 1000);
        s.FontSize = 40; // 20 x 32 glyphs: two fit
        g.Populate("abc", s);
        Assert.True(atlas.Generation > 0);
        Assert.Equal(12, g.VertexCount);
        g.Populate("c", s);
        Assert.True(g.Verts[0].Uv0 != g.Verts[2].Uv0); // a fresh, real place
        Assert.Equal(0, atlas.Texture.GetPixel32(0, 0).A);
    }

    [Fact]
    public void AGlyphLargerThanTheAtlasIsBlankNotAnError()
    {
        // At size 20 the glyph is 10 x 16, as high as the whole atlas. Its quad collapses to a
        // point.
        var font = new Font("tiny", new TestFontSource(), new GlyphAtlas("tiny", 16, 16));
        var g = new TextGenerator();
        g.Populate("a", Settings(font, 1000, 1000));
        Assert.Equal(4, g.VertexCount);
        Assert.Equal(g.Verts[0].Position, g.Verts[2].Position);
    }
}
