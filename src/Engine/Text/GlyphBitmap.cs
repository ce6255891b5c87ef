namespace Engine.Text;

/// <summary>
/// One rasterised glyph: coverage 0..255, row 0 at the bottom like every engine image, and its placement
/// relative to the pen on the baseline, in pixels (y up). A font source fills a reused instance.
/// </summary>
public sealed class GlyphBitmap
{
    byte[] coverage = Array.Empty<byte>();

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>From the pen to the bitmap's left edge.</summary>
    public float BearingX { get; set; }

    /// <summary>From the baseline up to the bitmap's bottom edge (negative for descenders).</summary>
    public float BearingY { get; set; }

    public float Advance { get; set; }

    /// <summary>Row-major coverage, bottom row first; <see cref="Width"/> × <see cref="Height"/> entries.</summary>
    public Span<byte> Coverage => coverage.AsSpan(0, Width * Height);

    /// <summary>Sets the size and clears the pixels; storage only grows.</summary>
    public void Resize(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        int n = width * height;
        if (coverage.Length < n) coverage = new byte[n];
        Width = width;
        Height = height;
        Coverage.Clear();
    }

    public byte this[int x, int y]
    {
        get => coverage[y * Width + x];
        set => coverage[y * Width + x] = value;
    }
}
