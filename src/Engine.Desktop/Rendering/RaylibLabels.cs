using NVector2 = System.Numerics.Vector2;
using R = Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws labels with a TTF font through Raylib's text drawing, into the screen or a render target. Raylib
/// lays text out from the top-left, so label rectangles (bottom-left origin) are turned over here, once.
/// </summary>
internal sealed class RaylibLabels : IDisposable
{
    R.Font font;
    bool loaded;

    public RaylibLabels()
    {
        foreach (var path in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" })
        {
            if (!File.Exists(path)) continue;
            font = R.Raylib.LoadFontEx(path, 64, null, 0);
            R.Raylib.SetTextureFilter(font.Texture, R.TextureFilter.Bilinear);
            loaded = true;
            return;
        }
        font = R.Raylib.GetFontDefault();
    }

    /// <summary>Draws one label into the framebuffer of <paramref name="targetWidth"/> by <paramref name="targetHeight"/> pixels (0: the screen).</summary>
    public void Draw(Label label, uint framebuffer, int targetWidth, int targetHeight)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        bool offscreen = framebuffer != 0;
        if (offscreen)
        {
            // Raylib's texture mode sets the same top-left projection for the target as for the screen.
            R.Raylib.BeginTextureMode(new R.RenderTexture2D { Id = framebuffer, Texture = new R.Texture2D { Width = targetWidth, Height = targetHeight } });
        }
        else
        {
            R.Rlgl.DrawRenderBatchActive();
            R.Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        }
        R.Rlgl.SetBlendMode(R.BlendMode.Alpha);

        float size = Math.Max(1f, label.FontSize);
        float spacing = size / 10f;
        float lineHeight = size * 1.15f;
        var lines = label.Text.Split('\n');
        float blockHeight = lineHeight * lines.Length;
        var r = label.Rect;
        // Top of the block, measured down from the top of the target.
        float top = targetHeight - (r.Y + r.Height) + (r.Height - blockHeight) * (1f - label.Alignment.Y);
        var color = ToRaylib(label.Color);
        for (int i = 0; i < lines.Length; i++)
        {
            var m = R.Raylib.MeasureTextEx(font, lines[i], size, spacing);
            float left = r.X + (r.Width - m.X) * label.Alignment.X;
            R.Raylib.DrawTextEx(font, lines[i], new NVector2(left, top + i * lineHeight), size, spacing, color);
        }
        if (offscreen) R.Raylib.EndTextureMode();
        else R.Rlgl.DrawRenderBatchActive();
    }

    static R.Color ToRaylib(Color c)
    {
        Color32 c32 = c;
        return new R.Color(c32.R, c32.G, c32.B, c32.A);
    }

    public void Dispose()
    {
        if (loaded) R.Raylib.UnloadFont(font);
        loaded = false;
    }
}
