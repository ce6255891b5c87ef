namespace FigureMaker.Figures;

/// <summary>
/// Draws the pieces of a figure into an atlas page: filled shapes with a darker rim on a transparent ground,
/// packed left to right in rows from the bottom of the page.
/// </summary>
internal sealed class FigurePainter
{
    const int Gap = 2;
    readonly Texture2D page;
    readonly SkeletonAtlas atlas;
    readonly AtlasPage atlasPage;
    int cursorX = Gap, cursorY = Gap, rowHeight;

    public FigurePainter(string name, int width, int height)
    {
        page = new Texture2D(width, height) { Name = name };
        var clear = new Color32(0, 0, 0, 0);
        page.Pixels.Fill(clear);
        atlas = new SkeletonAtlas { Name = name };
        atlasPage = atlas.AddPage(new AtlasPage(name, page, width, height));
    }

    public Texture2D Page => page;
    public SkeletonAtlas Atlas => atlas;

    /// <summary>Reserves a w x h region and paints it with <paramref name="paint"/>(x, y) → colour, coordinates 0..1.</summary>
    public AtlasRegion Region(string name, int w, int h, Func<float, float, Color> paint)
    {
        if (cursorX + w + Gap > page.Width)
        {
            cursorX = Gap;
            cursorY += rowHeight + Gap;
            rowHeight = 0;
        }
        if (cursorY + h + Gap > page.Height) throw new InvalidOperationException($"figure page is full at region '{name}'");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                page.SetPixel(cursorX + x, cursorY + y, paint((x + 0.5f) / w, (y + 0.5f) / h));
        var region = atlas.AddRegion(new AtlasRegion(name, atlasPage) { X = cursorX, Y = cursorY, Width = w, Height = h });
        cursorX += w + Gap;
        rowHeight = Math.Max(rowHeight, h);
        return region;
    }

    static readonly Color Clear = new(0, 0, 0, 0);

    static Color Rim(Color c) => new(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f, 1);

    /// <summary>A capsule across the region (rounded ends left and right) with a rim.</summary>
    public static Func<float, float, Color> Capsule(Color fill, int w, int h) => (x, y) =>
    {
        float r = h / 2f, px = x * w, py = y * h;
        float cx = Math.Clamp(px, r, w - r);
        float d = MathF.Sqrt((px - cx) * (px - cx) + (py - r) * (py - r));
        if (d > r) return Clear;
        return d > r - 1.6f ? Rim(fill) : Shade(fill, y);
    };

    /// <summary>A filled ellipse with a rim.</summary>
    public static Func<float, float, Color> Ellipse(Color fill, int w, int h) => (x, y) =>
    {
        float dx = (x - 0.5f) * w, dy = (y - 0.5f) * h, rx = w / 2f, ry = h / 2f;
        float e = MathF.Sqrt(dx * dx / (rx * rx) + dy * dy / (ry * ry));
        if (e > 1) return Clear;
        return e > 1 - 1.8f / Math.Min(rx, ry) ? Rim(fill) : Shade(fill, y);
    };

    /// <summary>A rounded rectangle with a rim.</summary>
    public static Func<float, float, Color> Box(Color fill, int w, int h, float corner) => (x, y) =>
    {
        float px = x * w, py = y * h;
        float cx = Math.Clamp(px, corner, w - corner), cy = Math.Clamp(py, corner, h - corner);
        float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        if (d > corner) return Clear;
        bool edge = d > corner - 1.6f || px < 1.6f || px > w - 1.6f || py < 1.6f || py > h - 1.6f;
        return edge ? Rim(fill) : Shade(fill, y);
    };

    /// <summary>A soft round glow: full at the centre, fading to nothing at the edge.</summary>
    public static Func<float, float, Color> Glow(Color c) => (x, y) =>
    {
        float d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) * 2;
        float a = Math.Clamp(1 - d, 0, 1);
        return new Color(c.R, c.G, c.B, a * a);
    };

    // Lighter at the top, darker at the bottom, so a piece reads as round.
    static Color Shade(Color c, float y)
    {
        float k = 0.82f + 0.3f * y;
        return new Color(Math.Min(1, c.R * k), Math.Min(1, c.G * k), Math.Min(1, c.B * k), 1);
    }
}
