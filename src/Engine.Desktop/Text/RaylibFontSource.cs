using System.Runtime.InteropServices;
using R = Raylib_cs;

namespace Engine.Desktop.Text;

/// <summary>
/// A TrueType face whose glyphs the window's library rasterises (no window or GL needed). Missing code
/// points draw the usual empty box so that they show instead of vanishing.
/// </summary>
public sealed unsafe class RaylibFontSource : IFontSource, IDisposable
{
    readonly TrueTypeFaceInfo face;
    byte* file;
    readonly int fileLength;

    public RaylibFontSource(string path)
    {
        var bytes = File.ReadAllBytes(path);
        face = new TrueTypeFaceInfo(bytes);
        Name = Path.GetFileNameWithoutExtension(path);
        fileLength = bytes.Length;
        file = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(file, bytes.Length));
    }

    /// <summary>The face at the path, or none with a log line when the file is missing or not a font.</summary>
    public static RaylibFontSource TryLoad(string path)
    {
        try { return File.Exists(path) ? new RaylibFontSource(path) : null; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Font '{path}' cannot be used: {e.Message}");
            return null;
        }
    }

    public string Name { get; }

    public bool HasGlyph(int codepoint) => face.GlyphIndex(codepoint) != 0;

    public FontFaceMetrics GetMetrics(int pixelSize) => face.GetMetrics(pixelSize);

    public void RenderGlyph(int codepoint, int pixelSize, GlyphBitmap into)
    {
        into.Resize(0, 0);
        into.BearingX = 0;
        into.BearingY = 0;
        into.Advance = face.AdvanceOf(codepoint, pixelSize);
        var metrics = face.GetMetrics(pixelSize);
        if (file == null) return;
        if (!HasGlyph(codepoint))
        {
            DrawMissingBox(into, metrics, pixelSize);
            return;
        }
        if (codepoint == ' ') return;
        int cp = codepoint;
        var glyphs = R.Raylib.LoadFontData(file, fileLength, pixelSize, &cp, 1, R.FontType.Default);
        if (glyphs == null) return;
        try
        {
            var image = glyphs[0].Image;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return;
            into.Resize(image.Width, image.Height);
            var src = (byte*)image.Data;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    into[x, image.Height - 1 - y] = src[y * image.Width + x];
            // The library measures down from the ascent line to the bitmap's top, in whole pixels.
            int ascent = (int)(face.Ascent * face.ScaleForPixelHeight(pixelSize));
            into.BearingX = glyphs[0].OffsetX;
            into.BearingY = ascent - glyphs[0].OffsetY - image.Height;
        }
        finally { R.Raylib.UnloadFontData(glyphs, 1); }
    }

    static void DrawMissingBox(GlyphBitmap into, FontFaceMetrics m, int pixelSize)
    {
        int w = Math.Max(3, (int)(pixelSize * 0.45f)), h = Math.Max(3, (int)m.Ascent);
        into.Resize(w, h);
        into.BearingX = Math.Max(1, pixelSize / 16);
        into.Advance = w + 2 * into.BearingX;
        for (int x = 0; x < w; x++) { into[x, 0] = 255; into[x, h - 1] = 255; }
        for (int y = 0; y < h; y++) { into[0, y] = 255; into[w - 1, y] = 255; }
    }

    public void Dispose()
    {
        if (file != null) NativeMemory.Free(file);
        file = null;
    }
}
