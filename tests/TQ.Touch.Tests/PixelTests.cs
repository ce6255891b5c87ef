using Engine.Render.Tests;
using Xunit;

namespace TQ.Touch.Tests;

/// <summary>The slider and the raw image grid drawn by the real pipeline on a 64 x 64 screen, read back as pixels.</summary>
[Collection("gpu")]
public sealed class PixelTests : IDisposable
{
    readonly Canvas canvas;

    public PixelTests(Gpu gpu)
    {
        gpu.Start();
        canvas = new SceneObject("Canvas", true).AddComponent<Canvas>();
    }

    public void Dispose() => Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);

    /// <summary>A point-filtered texture of w by h whose pixel (x, y) from the bottom-left is pixel(x, y).</summary>
    static Texture2D Texture(int w, int h, Func<int, int, Color> pixel)
    {
        var tex = new Texture2D(w, h) { FilterMode = FilterMode.Point };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, pixel(x, y));
        tex.Apply();
        return tex;
    }

    RectTransform Box(float w, float h)
    {
        var rt = new SceneObject("box", true).RectTransform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    static Texture2D Shot()
    {
        Runtime.Step(1.0 / 60);
        return FrameCapture.RenderFrame(64, 64);
    }

    static void Is(Color32 expected, Color32 actual, string where)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8;
        Assert.True(near, $"{where}: expected {expected}, got {actual}");
    }

    static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);

    [Fact]
    public void A_half_filled_slider_shows_the_left_half_of_its_picture_cropped_not_squeezed()
    {
        // Left half red, right half green; drawn 40 x 10 at the centre (screen 12..52 by 27..37), filled to 0.5.
        var tex = Texture(4, 1, (x, _) => x < 2 ? Color.Red : Color.Green);
        var s = Box(40, 10).SceneObject.AddComponent<TQSlider>();
        s.sprite = Sprite.Create(tex, new Rect(0, 0, 4, 1), new Vector2(0.5f, 0.5f));
        s.value = 0.5f;
        var image = Shot();
        Is(Red, image.GetPixel32(14, 32), "start of the fill");
        // A squeezed picture would turn green here.
        Is(Red, image.GetPixel32(30, 32), "end of the fill");
        Is(Black, image.GetPixel32(40, 32), "the unfilled half");
        s.fillDirection = TQSlider.FillDirection.Left;
        image = Shot();
        Is(Green, image.GetPixel32(34, 32), "start of a left fill");
        Is(Black, image.GetPixel32(20, 32), "before a left fill");
    }

    [Fact]
    public void A_sliced_slider_keeps_its_rims_and_the_fill_runs_across_the_cells()
    {
        // 12 x 4 pixels: blue rims 3 wide on the left and the right, a white middle; drawn 60 x 10 (screen 2..62).
        var tex = Texture(12, 4, (x, _) => x < 3 || x >= 9 ? Color.Blue : Color.White);
        var s = Box(60, 10).SceneObject.AddComponent<TQSlider>();
        s.sprite = Sprite.Create(tex, new Rect(0, 0, 12, 4), new Vector2(0.5f, 0.5f), 100, new Vector4(3, 0, 3, 0));
        var image = Shot();
        Is(Blue, image.GetPixel32(3, 32), "left rim");
        Is(White, image.GetPixel32(8, 32), "the middle just past the rim (a stretched picture would still be blue)");
        Is(Blue, image.GetPixel32(60, 32), "right rim");
        s.value = 0.5f;
        image = Shot();
        Is(Blue, image.GetPixel32(3, 32), "left rim at half");
        Is(White, image.GetPixel32(30, 32), "middle up to the fill");
        Is(Black, image.GetPixel32(40, 32), "past the fill");
        Is(Black, image.GetPixel32(60, 32), "the right rim waits for the fill");
    }

    [Fact]
    public void A_raw_image_grid_draws_its_bottom_band_from_the_lower_left_quarter_and_its_top_band_from_the_upper_right()
    {
        var tex = Texture(2, 2, (x, y) => (x, y) switch { (0, 0) => Color.Red, (1, 0) => Color.Green, (0, 1) => Color.Blue, _ => Color.White });
        var rt = Box(40, 40);
        var g = rt.SceneObject.AddComponent<RawImageGrid>();
        g.Texture = tex;
        var image = Shot();
        // Screen 12..52 both ways; the bottom band 12..32, the top band 32..52.
        Is(Red, image.GetPixel32(14, 14), "bottom band, left");
        Is(Red, image.GetPixel32(50, 14), "bottom band, right (a plain raw image shows green here)");
        Is(White, image.GetPixel32(14, 50), "top band, left (a plain raw image shows blue here)");
        Is(White, image.GetPixel32(50, 50), "top band, right");
    }
}
