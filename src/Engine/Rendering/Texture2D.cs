using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>
/// A texture whose pixels the engine keeps on the CPU, bottom row first (row 0 is v = 0), headless as well as
/// in the window. Images are flipped once when they are decoded or encoded and nowhere else. Changes reach the
/// GPU after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    int width, height;
    Color32[] pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        this.width = width;
        this.height = height;
        Format = format;
        MipChain = mipChain;
        pixels = new Color32[width * height];
        if (format == TextureFormat.RGB24) Array.Fill(pixels, new Color32(0, 0, 0, 255));
    }

    public override int Width => width;
    public override int Height => height;
    public TextureFormat Format { get; }
    public bool MipChain { get; }

    /// <summary>False after <c>Apply(makeNoLongerReadable: true)</c>; reads then fail with an error.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>The pixels, bottom row first; edits show after <see cref="Apply"/>.</summary>
    public Span<Color32> Pixels => pixels;

    void CheckReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Texture '{Name}' is not readable.");
    }

    public Color32 GetPixel32(int x, int y)
    {
        CheckReadable();
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return pixels[y * width + x];
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Bilinear read at normalised coordinates, clamped at the edges, texel centres at (i + 0.5) / size.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = GetPixel32(x0, y0), c10 = GetPixel32(x0 + 1, y0), c01 = GetPixel32(x0, y0 + 1), c11 = GetPixel32(x0 + 1, y0 + 1);
        var bottom = c00 * (1 - tx) + c10 * tx;
        var top = c01 * (1 - tx) + c11 * tx;
        return bottom * (1 - ty) + top * ty;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        pixels[y * width + x] = c;
    }

    public Color32[] GetPixels32()
    {
        CheckReadable();
        return (Color32[])pixels.Clone();
    }

    public Color[] GetPixels()
    {
        CheckReadable();
        var result = new Color[pixels.Length];
        for (int i = 0; i < pixels.Length; i++) result[i] = pixels[i];
        return result;
    }

    /// <summary>The block x, y, w, h, bottom row first; parts outside the texture are clamped to its edge.</summary>
    public Color[] GetPixels(int x, int y, int w, int h)
    {
        CheckReadable();
        var result = new Color[Math.Max(0, w) * Math.Max(0, h)];
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                result[j * w + i] = GetPixel32(x + i, y + j);
        return result;
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {colors.Length}.");
        colors.CopyTo(pixels);
    }

    public void SetPixels(Color[] colors)
    {
        if (colors == null || colors.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels.");
        for (int i = 0; i < colors.Length; i++) pixels[i] = colors[i];
    }

    /// <summary>Writes a block; the parts outside the texture are dropped.</summary>
    public void SetPixels(int x, int y, int w, int h, Color[] colors)
    {
        if (colors == null || colors.Length < w * h) throw new ArgumentException("Not enough colours for the block.");
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                SetPixel(x + i, y + j, colors[j * w + i]);
    }

    /// <summary>
    /// Copies a rectangle of the active render texture (none: the screen) into the pixels at (destX, destY),
    /// row 0 the bottom on both sides. The rectangle is clipped to the source and to this texture: nothing
    /// outside either is read or written. Call <see cref="Apply"/> to show the change on the GPU.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var from = RenderTexture.Active ?? RenderPipeline.ScreenTarget;
        int sw, sh;
        if (from is not null) { sw = from.Width; sh = from.Height; }
        else { var s = RenderPipeline.ScreenSize; sw = (int)s.X; sh = (int)s.Y; }
        int x = (int)source.X, y = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        // Clip to the source, moving the destination with it, then to this texture.
        if (x < 0) { destX -= x; w += x; x = 0; }
        if (y < 0) { destY -= y; h += y; y = 0; }
        w = Math.Min(w, sw - x);
        h = Math.Min(h, sh - y);
        if (destX < 0) { x -= destX; w += destX; destX = 0; }
        if (destY < 0) { y -= destY; h += destY; destY = 0; }
        w = Math.Min(w, width - destX);
        h = Math.Min(h, height - destY);
        if (w <= 0 || h <= 0) return;
        RenderPipeline.Backend.ReadPixels(from, x, y, w, h, this, destX, destY);
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed; can drop the CPU copy's readability.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (makeNoLongerReadable) IsReadable = false;
        Touch();
    }

    // Sprite renderers drawing it give their own values instead from now on.
    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        Renderer.SharedInputsChanged();
    }

    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth));
        width = newWidth;
        height = newHeight;
        Renderer.SharedInputsChanged();
        pixels = new Color32[width * height];
        Touch();
    }

    /// <summary>Replaces size and pixels with a decoded PNG (or other image stb reads); false with an error line if it is not one.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!TryDecode(data, out int w, out int h, out var decoded, out string error))
        {
            Log.Error($"Texture '{Name}' could not be decoded: {error}");
            return false;
        }
        width = w;
        height = h;
        Renderer.SharedInputsChanged();
        pixels = decoded;
        IsReadable = true;
        Touch();
        return true;
    }

    /// <summary>A PNG of the pixels, top row first as the format wants.</summary>
    public byte[] EncodeToPNG()
    {
        CheckReadable();
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width, dst = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                var c = pixels[src + x];
                rgba[dst++] = c.R; rgba[dst++] = c.G; rgba[dst++] = c.B; rgba[dst++] = c.A;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Decodes a PNG; none with an error line when the bytes are not an image.</summary>
    public static Texture2D FromPng(byte[] png, string name = "")
    {
        if (!TryDecode(png, out int w, out int h, out var decoded, out string error))
        {
            Log.Error($"Texture '{name}' is not a valid PNG: {error}");
            return null;
        }
        var t = new Texture2D(w, h) { Name = name ?? "" };
        t.pixels = decoded;
        return t;
    }

    /// <summary>Largest image the decoder accepts, so a header cannot ask for unbounded memory.</summary>
    public const int MaxDecodedPixels = 64 * 1024 * 1024 / 4;

    static bool TryDecode(byte[] data, out int w, out int h, out Color32[] result, out string error)
    {
        w = h = 0;
        result = null;
        error = null;
        if (data == null || data.Length == 0) { error = "no data"; return false; }
        if (TryReadPngSize(data, out int pw, out int ph) && (long)pw * ph > MaxDecodedPixels)
        {
            error = $"{pw}x{ph} is larger than the engine decodes";
            return false;
        }
        ImageResult image;
        try { image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { error = e.Message; return false; }
        if (image == null || image.Width <= 0 || image.Height <= 0) { error = "not an image"; return false; }
        w = image.Width;
        h = image.Height;
        result = new Color32[w * h];
        var d = image.Data;
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w * 4, dst = y * w;
            for (int x = 0; x < w; x++, src += 4) result[dst + x] = new Color32(d[src], d[src + 1], d[src + 2], d[src + 3]);
        }
        return true;
    }

    static readonly byte[] signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static bool TryReadPngSize(byte[] png, out int width, out int height)
    {
        width = height = 0;
        if (png == null || png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature)) return false;
        if (png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R') return false;
        width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        return width > 0 && height > 0;
    }

    static Texture2D white, black, gray;

    public static Texture2D WhiteTexture => white is not null && white.Alive ? white : white = Solid("white", new Color32(255, 255, 255, 255));
    public static Texture2D BlackTexture => black is not null && black.Alive ? black : black = Solid("black", new Color32(0, 0, 0, 255));
    public static Texture2D GrayTexture => gray is not null && gray.Alive ? gray : gray = Solid("grey", new Color32(128, 128, 128, 255));

    static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4) { Name = name };
        Array.Fill(t.pixels, c);
        return t;
    }
}
