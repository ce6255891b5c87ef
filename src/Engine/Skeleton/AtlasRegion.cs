namespace Engine.Skeleton;

/// <summary>
/// A named rectangle of an atlas page, in pixels with y from the page's bottom row. A rotated region is
/// stored turned a quarter turn counter-clockwise: its width runs up the page and its height runs left, so it
/// occupies Height x Width pixels from (X, Y). A trimmed region keeps its original size and where the stored
/// pixels sit inside it (OffsetX, OffsetY from the original's bottom-left).
/// </summary>
public sealed class AtlasRegion
{
    public AtlasRegion(string name, AtlasPage page)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Page = page ?? throw new ArgumentNullException(nameof(page));
    }

    public string Name { get; }
    public AtlasPage Page { get; }
    public int X { get; set; }
    public int Y { get; set; }
    /// <summary>Size of the stored pixels as the region is meant to be seen (before its rotation in the page).</summary>
    public int Width { get; set; }
    public int Height { get; set; }
    public bool Rotate { get; set; }
    public float OffsetX { get; set; }
    public float OffsetY { get; set; }
    public float OriginalWidth { get; set; }
    public float OriginalHeight { get; set; }

    public float FullWidth => OriginalWidth > 0 ? OriginalWidth : Width;
    public float FullHeight => OriginalHeight > 0 ? OriginalHeight : Height;

    /// <summary>
    /// The page texture coordinate of a point given in the original rectangle, each axis 0 to 1 (v = 0 is
    /// the page's bottom row).
    /// </summary>
    public void PageUv(float s, float t, out float u, out float v)
    {
        // Into the stored pixels' own 0..1 space first; trimmed-away parts fall outside it.
        float w = Math.Max(1, Width), h = Math.Max(1, Height);
        float ls = (s * FullWidth - OffsetX) / w;
        float lt = (t * FullHeight - OffsetY) / h;
        if (Rotate)
        {
            u = (X + (1 - lt) * h) / Page.Width;
            v = (Y + ls * w) / Page.Height;
        }
        else
        {
            u = (X + ls * w) / Page.Width;
            v = (Y + lt * h) / Page.Height;
        }
    }

    public override string ToString() => Name;
}
