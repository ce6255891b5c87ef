using Xunit;
using static Engine.Render.Tests.Scene;

namespace Engine.Render.Tests;

/// <summary>Texts drawn by the real pipeline and read back: glyph quads from the atlas, where the layout puts them.</summary>
[Collection("gpu")]
public sealed class TextPixelTests : IDisposable
{
    public TextPixelTests(Gpu gpu) => gpu.Start();

    public void Dispose() => Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);

    /// <summary>A 64 x 64 screen-overlay canvas with a text filling it, pivot at its top-left corner.</summary>
    internal static T CanvasText<T>(string text, Font font, int size) where T : UIText, new()
    {
        var go = new SceneObject("Canvas", true);
        go.AddComponent<Canvas>();
        var t = Filling<T>(go.Transform);
        t.Font = font;
        t.FontSize = size;
        t.Alignment = TextAnchor.UpperLeft;
        t.Text = text;
        return t;
    }

    internal static T Filling<T>(Transform parent) where T : Component, new()
    {
        var child = new SceneObject("text", true);
        child.Transform.SetParent(parent, false);
        var rt = child.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.Pivot = new Vector2(0, 1);
        return child.AddComponent<T>();
    }

    static Texture2D Shot()
    {
        Runtime.Step(1.0 / 60);
        return Frame();
    }

    static bool Lit(Color32 c) => c.R > 128;

    [Fact]
    public void The_test_font_draws_each_glyph_as_its_inked_box_at_the_layouts_place()
    {
        // Size 16: advance 8, ascent 12.8; a glyph is 8 texels wide, inked but for its first and last column.
        CanvasText<UIText>("ab", new Font("test", new TestFontSource()), 16);
        var image = Shot();
        int row = 64 - 6;
        var lit = Enumerable.Range(0, 20).Select(x => Lit(image.GetPixel32(x, row))).ToArray();
        Assert.Equal(new[] { false, true, true, true, true, true, true, false, false, true, true, true, true, true, true, false, false, false, false, false }, lit);
        // From the top down to the baseline only.
        Assert.True(Lit(image.GetPixel32(3, 63)));
        Assert.True(Lit(image.GetPixel32(3, 52)));
        Assert.False(Lit(image.GetPixel32(3, 49)));
        Assert.False(Lit(image.GetPixel32(40, 40)));
    }

    [Fact]
    public void The_default_font_draws_text_in_its_colour_inside_its_rectangle()
    {
        var t = CanvasText<UIText>("Hi", null, 24);
        t.Color = Color.Green;
        var image = Shot();
        int green = 0, outside = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                var c = image.GetPixel32(x, y);
                if (c.G > 128 && c.R < 40 && c.B < 40) { green++; if (x > 40 || y < 30) outside++; }
            }
        Assert.True(green > 40, $"{green} green pixels");
        Assert.Equal(0, outside);
    }
}
