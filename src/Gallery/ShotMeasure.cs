namespace Gallery;

/// <summary>
/// Measures of a read-back frame for the pages' checks, over a rectangle in screen pixels (origin bottom-left,
/// clipped to the frame): the mean colour, and counts of pixels that are lit or near a colour.
/// </summary>
public static class ShotMeasure
{
    public static Color Mean(Texture2D shot, int x, int y, int w, int h)
    {
        long r = 0, g = 0, b = 0, n = 0;
        foreach (var c in Pixels(shot, x, y, w, h)) { r += c.R; g += c.G; b += c.B; n++; }
        if (n == 0) return Color.Clear;
        return new Color(r / (255f * n), g / (255f * n), b / (255f * n), 1);
    }

    /// <summary>Pixels whose brightest channel reaches <paramref name="threshold"/> (0 to 1).</summary>
    public static int Lit(Texture2D shot, int x, int y, int w, int h, float threshold)
    {
        int limit = (int)MathF.Ceiling(threshold * 255), n = 0;
        foreach (var c in Pixels(shot, x, y, w, h)) if (Math.Max(c.R, Math.Max(c.G, c.B)) >= limit) n++;
        return n;
    }

    /// <summary>Pixels within <paramref name="tolerance"/> (0 to 1, per channel) of <paramref name="colour"/>.</summary>
    public static int Near(Texture2D shot, int x, int y, int w, int h, Color colour, float tolerance)
    {
        Color32 want = colour;
        int t = (int)(tolerance * 255), n = 0;
        foreach (var c in Pixels(shot, x, y, w, h))
            if (Math.Abs(c.R - want.R) <= t && Math.Abs(c.G - want.G) <= t && Math.Abs(c.B - want.B) <= t) n++;
        return n;
    }

    static IEnumerable<Color32> Pixels(Texture2D shot, int x, int y, int w, int h)
    {
        if (shot is null) yield break;
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(shot.Width, x + w), y1 = Math.Min(shot.Height, y + h);
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++) yield return shot.GetPixel32(px, py);
    }
}
