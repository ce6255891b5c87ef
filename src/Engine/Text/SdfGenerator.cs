namespace Engine.Text;

/// <summary>
/// Turns a coverage image into a signed distance field: 0.5 on the outline, rising to 1 at
/// <c>spread</c> pixels inside and falling to 0 at <c>spread</c> pixels outside. The image is taken at
/// <c>oversample</c> times the field's resolution and measured with an exact Euclidean distance transform,
/// so edges stay smooth after the field is scaled up or down by the shader.
/// </summary>
public sealed class SdfGenerator
{
    float[] inside = Array.Empty<float>(), outside = Array.Empty<float>(), f = Array.Empty<float>(), d = Array.Empty<float>(), z = Array.Empty<float>();
    int[] v = Array.Empty<int>();

    /// <summary>
    /// Writes the field of <paramref name="coverage"/> (at oversample × the field's scale) into <paramref name="field"/>,
    /// which grows by <paramref name="spread"/> field pixels on each side.
    /// </summary>
    public void Generate(GlyphBitmap coverage, int oversample, int spread, GlyphBitmap field)
    {
        oversample = Math.Max(1, oversample);
        int pad = spread * oversample;
        int w = coverage.Width + 2 * pad, h = coverage.Height + 2 * pad;
        int outW = (w + oversample - 1) / oversample, outH = (h + oversample - 1) / oversample;
        field.Resize(outW, outH);
        field.Advance = coverage.Advance / oversample;
        field.BearingX = coverage.BearingX / oversample - spread;
        field.BearingY = coverage.BearingY / oversample - spread;
        if (coverage.Width == 0 || coverage.Height == 0) return;

        int n = w * h;
        Ensure(ref inside, n);
        Ensure(ref outside, n);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int cx = x - pad, cy = y - pad;
                bool ink = cx >= 0 && cy >= 0 && cx < coverage.Width && cy < coverage.Height && coverage[cx, cy] >= 128;
                inside[y * w + x] = ink ? 0 : 1e20f;      // distance to ink, for pixels outside
                outside[y * w + x] = ink ? 1e20f : 0;     // distance to background, for pixels inside
            }
        Transform(inside, w, h);
        Transform(outside, w, h);

        float scale = 0.5f / Math.Max(1, pad);
        for (int oy = 0; oy < outH; oy++)
            for (int ox = 0; ox < outW; ox++)
            {
                float sum = 0;
                int count = 0;
                for (int sy = oy * oversample; sy < Math.Min(h, (oy + 1) * oversample); sy++)
                    for (int sx = ox * oversample; sx < Math.Min(w, (ox + 1) * oversample); sx++)
                    {
                        int i = sy * w + sx;
                        float signed = outside[i] > 0 ? MathF.Sqrt(outside[i]) - 0.5f : 0.5f - MathF.Sqrt(inside[i]);
                        sum += signed;
                        count++;
                    }
                float value = 0.5f + sum / count * scale;
                field[ox, oy] = (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
            }
    }

    static void Ensure(ref float[] a, int n) { if (a.Length < n) a = new float[n]; }

    // Squared distances, separably: columns, then rows (Felzenszwalb and Huttenlocher).
    void Transform(float[] grid, int w, int h)
    {
        int m = Math.Max(w, h);
        Ensure(ref f, m);
        Ensure(ref d, m);
        Ensure(ref z, m + 1);
        if (v.Length < m) v = new int[m];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = grid[y * w + x];
            OneDimension(h);
            for (int y = 0; y < h; y++) grid[y * w + x] = d[y];
        }
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) f[x] = grid[y * w + x];
            OneDimension(w);
            for (int x = 0; x < w; x++) grid[y * w + x] = d[x];
        }
    }

    void OneDimension(int n)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2 * q - 2 * v[k]);
            while (s <= z[k])
            {
                k--;
                s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2 * q - 2 * v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }
}
