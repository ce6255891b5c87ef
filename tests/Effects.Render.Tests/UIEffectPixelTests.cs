using Engine.Render.Tests;
using TQ;
using Xunit;
using static Engine.Render.Tests.Scene;

namespace Effects.Render.Tests;

/// <summary>The system's UI effects through their own shaders, read back from real frames.</summary>
[Collection("gpu")]
public sealed class UIEffectPixelTests : IDisposable
{
    public UIEffectPixelTests(Gpu gpu) => gpu.Start();

    public void Dispose() => Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);

    static Texture2D Shot(double dt = 1.0 / 60)
    {
        Runtime.Step(dt);
        return Frame();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Outlined_text_has_outline_coloured_pixels_round_its_glyph_as_wide_as_asked(int width)
    {
        // The test font at 16: " I" puts the glyph's box at x 8..16, inked over 9..14, from the top down 13 rows.
        var text = UICanvas.CanvasText<UIText>(" I", new Font("test", new TestFontSource()), 16);
        text.Material = new Material(Shader.Find("TQ/UI/TEXT_OUTLINE"));
        var outline = text.SceneObject.AddComponent<UIOutlineEffect>();
        outline.OutlineWidth = width;
        outline.OutlineColor = Color.Red;
        text.Alignment = TextAnchor.MiddleLeft;                      // the glyph's rows 26..38
        var image = Shot();
        int row = 32;
        string Kind(int x) { var c = image.GetPixel32(x, row); return c.G > 200 ? "W" : c.R > 200 && c.G < 60 ? "R" : c.R < 30 ? "." : "~"; }
        var line = string.Concat(Enumerable.Range(0, 32).Select(Kind));
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(line, @"^\.+[R~]*W{6}[R~]*\.+$"), line);
        int left = line.IndexOf('W') - line.IndexOf('R'), right = line.LastIndexOf('R') - line.LastIndexOf('W');
        Assert.True(left >= width - 1 && left <= width + 1, line);
        Assert.InRange(right, width - 1, width + 1);
        // Above the glyph too.
        var column = string.Concat(Enumerable.Range(20, 30).Select(y => { var c = image.GetPixel32(11, y); return c.G > 200 ? "W" : c.R > 200 ? "R" : "."; }));
        Assert.Contains("WR", column);
        Assert.Contains("RW", column);
    }

    [Fact]
    public void A_shine_sweep_moves_its_highlight_across_the_picture_between_two_frames()
    {
        var go = new SceneObject("Canvas", true);
        var canvas = go.AddComponent<Canvas>();
        canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
        var child = UICanvas.Filling<Image>(go.Transform);
        child.Color = new Color(0.3f, 0.3f, 0.3f, 1);
        var shine = child.SceneObject.AddComponent<UIDynamicShinyEffect>();
        shine.Rotation = 90;                                         // left to right
        shine.Width = 0.2f;
        shine.Play(1);
        Shot(0.25);                                                  // location 0: the band waits off the left edge
        var first = Shot(0.25);
        var second = Shot(0.25);
        int Brightest(Texture2D img) => Enumerable.Range(0, 64).OrderByDescending(x => img.GetPixel32(x, 32).R).First();
        int a = Brightest(first), b = Brightest(second);
        Assert.True(first.GetPixel32(a, 32).R > 200 && first.GetPixel32((a + 32) % 64, 32).R < 100);
        // A quarter of the sweep (0.25 to 0.5): the band's centre moves by a quarter of the width and one band width.
        Assert.InRange(b - a, 14, 24);
        Assert.True(second.GetPixel32(a, 32).R < 120);
    }
}
