using Engine.Desktop.Text;
using Xunit;
using static Engine.Render.Tests.Scene;
using static Engine.Render.Tests.UICanvas;

namespace Engine.Render.Tests;

/// <summary>Texts drawn by the real pipeline and read back: glyph quads from the atlas, where the layout puts them.</summary>
[Collection("gpu")]
public sealed class TextPixelTests : IDisposable
{
    readonly Gpu gpu;

    public TextPixelTests(Gpu gpu) { this.gpu = gpu; gpu.Start(); }

    public void Dispose() => Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);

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
    public void Pure_blue_text_draws_blue_not_as_the_default_shaders_grey_code()
    {
        CanvasText<UIText>("<color=blue>I</color>", new Font("test", new TestFontSource()), 16);
        Near(C(0, 0, 255), Shot().GetPixel32(3, 64 - 6));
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

    /// <summary>A text in the canvas's rectangle from (x0, y0) to (x1, y1), as fractions of the screen.</summary>
    static UIText TextIn(Transform canvas, Font font, string text, int size, float x0, float y0, float x1, float y1)
    {
        var go = new SceneObject("text", true);
        go.Transform.SetParent(canvas, false);
        var rt = go.RectTransform;
        rt.AnchorMin = new Vector2(x0, y0);
        rt.AnchorMax = new Vector2(x1, y1);
        rt.SizeDelta = Vector2.Zero;
        var t = go.AddComponent<UIText>();
        t.Font = font;
        t.FontSize = size;
        t.Color = Color.White;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.Text = text;
        return t;
    }

    public enum Others { None, BuiltBefore, BuiltInTheSamePassAfter }

    /// <summary>
    /// The big centred text's pixels (the upper part of a 256 x 192 screen), on its own font with a small atlas,
    /// alone or with texts of other sizes and many more glyphs on the same font, so that the atlas grows.
    /// </summary>
    Color32[] BigText(Others others)
    {
        gpu.Start(256, 192);
        var face = DesktopFonts.Sans?.Source ?? throw new InvalidOperationException("no DejaVu Sans");
        var font = new Font("shared", face, new GlyphAtlas("shared glyphs", 64));
        var canvas = new SceneObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        void AddOthers()
        {
            TextIn(canvas.Transform, font, "the quick brown fox jumps over 0123456789", 12, 0, 0, 1, 0.1f);
            TextIn(canvas.Transform, font, "WAVY jazz QUIRK", 20, 0, 0.1f, 1, 0.25f);
        }
        if (others == Others.BuiltBefore) { AddOthers(); Runtime.Step(1.0 / 60); }
        TextIn(canvas.Transform, font, "Hg 8@", 90, 0, 0.3f, 1, 1);
        // Built after the big one in the same pass, they are told of the atlas growing while its glyphs are packed.
        if (others == Others.BuiltInTheSamePassAfter) AddOthers();
        Runtime.Step(1.0 / 60);
        var image = FrameCapture.RenderFrame(256, 192);
        return image.GetPixels32().Skip(image.Width * (int)(0.3f * image.Height)).ToArray();
    }

    [Theory]
    [InlineData(Others.BuiltBefore)]
    [InlineData(Others.BuiltInTheSamePassAfter)]
    public void A_texts_pixels_do_not_depend_on_other_texts_sharing_its_font_while_the_atlas_grows(Others others)
    {
        var alone = BigText(Others.None);
        Assert.True(alone.Count(Lit) > 500, "the big text drew");
        var beside = BigText(others);
        int differ = alone.Zip(beside).Count(p => !p.First.Equals(p.Second));
        Assert.True(differ == 0, $"{differ} pixels of the big text differ when other texts share its font");
    }

    /// <summary>An orthographic camera at one pixel per point of world text over a 256 x 256 image (world y 0 at the middle).</summary>
    static Camera PointCamera()
    {
        var cam = Cam(Color.Black);
        cam.OrthographicSize = 128 * SdfTextRenderer.UnitsPerPoint;
        return cam;
    }

    static SdfTextRenderer WorldText(string text, SdfFontAsset asset, float size)
    {
        var go = new SceneObject("sdf");
        // The rectangle's top-left corner at the image's pixel (8, 248).
        go.Transform.LocalPosition = new Vector3(-120 * SdfTextRenderer.UnitsPerPoint, 120 * SdfTextRenderer.UnitsPerPoint, 0);
        var t = go.AddComponent<SdfTextRenderer>();
        t.Font = asset;
        t.FontSize = size;
        t.Size = new Vector2(24, 24);
        t.Pivot = new Vector2(0, 1);
        t.Alignment = TextAnchor.UpperLeft;
        t.Text = text;
        return t;
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(48f)]
    [InlineData(160f)]
    public void Signed_distance_text_keeps_a_sharp_edge_at_small_sampled_and_large_sizes(float size)
    {
        // The test font's glyph is a box over its advance (half the size) from the baseline to 0.8 of the size.
        var asset = new SdfFontAsset("sdf test", new TestFontSource());
        WorldText("H", asset, size);
        var image = FrameCapture.RenderCamera(PointCamera(), 256, 256);
        int row = 248 - (int)(0.4f * size);
        var v = Enumerable.Range(0, 256).Select(x => image.GetPixel32(x, row).R / 255f).ToArray();
        int lit = v.Count(a => a > 0.9f), ramp = v.Count(a => a > 0.1f && a <= 0.9f);
        // The edges take at most a pixel each side, whatever the size; the box keeps its width.
        Assert.True(ramp <= 3, $"{ramp} soft pixels across the edges at size {size}");
        Assert.InRange(lit + ramp, 0.5f * size - 2, 0.5f * size + 2);
        int left = Array.FindIndex(v, a => a > 0.5f);
        Assert.InRange(left, 7, 9);
        // And the top edge where the layout puts it.
        var column = Enumerable.Range(0, 256).Select(y => image.GetPixel32(8 + (int)(0.25f * size), y).R).ToArray();
        int top = Array.FindLastIndex(column, a => a > 128);
        Assert.InRange(top, 247 - 1, 247 + 1);
    }

    [Fact]
    public void A_canvas_signed_distance_text_draws_its_face_an_outline_around_it_and_bold_wider()
    {
        var asset = new SdfFontAsset("sdf test", new TestFontSource());
        var t = CanvasSdf(asset, " I");
        var m = new Material(asset.Material);
        m.SetFloat("_OutlineWidth", 0.5f);
        m.SetColor("_OutlineColor", Color.Red);
        t.Material = m;
        var image = Shot();
        // The 48-point box is 24 pixels wide from x 24; half the padding (3 pixels) of red runs round it.
        int row = 64 - 20;
        string Kind(int x) { var c = image.GetPixel32(x, row); return c.G > 200 ? "W" : c.R > 200 && c.G < 60 ? "R" : c.R < 30 ? "." : "~"; }
        var line = string.Concat(Enumerable.Range(0, 64).Select(Kind));
        Assert.Matches(@"^\.+[R~]?RR[R~]W{20,24}[W~]?[R~]RR[R~]?\.+$", line);
        float Face(Texture2D img) => Enumerable.Range(0, 64).Sum(x => img.GetPixel32(x, row).G / 255f);
        float face = Face(image);

        t.Text = " <b>I</b>";
        image = Shot();
        // Bold pushes the outline out by a tenth of the field: 0.6 pixels a side at this size.
        Assert.InRange(Face(image) - face, 0.8f, 1.6f);
    }

    static SdfTextGraphic CanvasSdf(SdfFontAsset asset, string text)
    {
        var go = new SceneObject("Canvas", true);
        go.AddComponent<Canvas>();
        var t = Filling<SdfTextGraphic>(go.Transform);
        t.Font = asset;
        t.FontSize = 48;
        t.Alignment = TextAnchor.UpperLeft;
        t.Text = text;
        return t;
    }
}
