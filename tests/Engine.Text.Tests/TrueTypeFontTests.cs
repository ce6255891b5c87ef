/*
 * Exercises real font files through DesktopFonts.Sans, a font with a fallback and separate bold
 * and italic faces. As their metrics are not fixed, the tests check ranges and relations instead
 * of exact positions. The last test covers a file that cannot be parsed.
 */
using Engine.Desktop.Text;
using Xunit;

namespace Engine.Text.Tests;

public class TrueTypeFontTests
{
    [Fact]
    public void DejaVuRasterisesLatinAndTheFallbackCarriesChinese()
    {
        var font = DesktopFonts.Sans;
        Assert.NotNull(font);
        Assert.True(font.Source.HasGlyph('A'));
        // Source is the first face alone, while HasCharacter on the font also asks the fallback.
        Assert.False(font.Source.HasGlyph(0x4E2D));
        Assert.True(font.HasCharacter(0x4E2D));

        var m = font.GetMetrics(32);
        Assert.Equal(32f, m.Ascent + m.Descent, 2);
        var a = font.GetGlyph('A', 32);
        Assert.True(a.HasImage && a.Width > 10 && a.Height > 15 && a.Height <= 32);
        Assert.InRange(a.BearingY, -1f, 1f);   // capitals sit on the baseline
        var p = font.GetGlyph('p', 32);
        Assert.True(p.BearingY < -3);           // descenders go below it
        var zhong = font.GetGlyph(0x4E2D, 32);
        Assert.True(zhong.HasImage && zhong.Advance > a.Advance);

        var g = new TextGenerator();
        g.Populate("Hi 中文", new TextGenerationSettings { Font = font, FontSize = 32, GenerationExtents = new Vector2(400, 100) });
        // Five characters, the space included, each with a quad.
        Assert.Equal(5 * 4, g.VertexCount);
        int inked = 0;
        foreach (var c in font.Texture.GetPixels32()) if (c.A > 128) inked++;
        Assert.True(inked > 300, $"only {inked} inked texels");
        Assert.Equal(0, font.Texture.GetPixel32(0, 0).A);
    }

    [Fact]
    public void BoldAndItalicComeFromTheirFaces()
    {
        var font = DesktopFonts.Sans;
        Assert.True(font.GetGlyph('m', 24, FontStyle.Bold).Advance > font.GetGlyph('m', 24).Advance);
        // Slant asks for an artificial lean. It stays off when the italic face supplies the glyph.
        Assert.False(font.GetGlyph('m', 24, FontStyle.Italic).Slant);
        Assert.True(font.GetGlyph(0x4E2D, 24, FontStyle.Italic).Slant); // the fallback face has no oblique
    }

    [Fact]
    public void AFileThatIsNotAFontIsRefused()
    {
        // The process id keeps test runs at the same time from sharing the file.
        string path = Path.Combine(Path.GetTempPath(), $"not-a-font-{Environment.ProcessId}.ttf");
        File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0, 0, 9, 1, 2, 3 });
        try
        {
            // The parser throws, whereas the loader reports the same bytes as null.
            Assert.Throws<InvalidDataException>(() => new TrueTypeFaceInfo(File.ReadAllBytes(path)));
            Assert.Null(RaylibFontSource.TryLoad(path));
        }
        finally { File.Delete(path); }
    }
}
