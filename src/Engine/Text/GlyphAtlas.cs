namespace Engine.Text;

/// <summary>
/// A texture that glyph images are packed into on demand, row by row. Texel (0, 0) and its neighbours stay
/// fully transparent, so geometry whose texture coordinates are (0, 0) draws nothing. When the texture is
/// full it doubles (the packed glyphs keep their pixels, but every normalised coordinate changes); at its
/// largest size it is emptied instead. Either way <see cref="Rebuilt"/> tells the texts that use it to mesh again.
/// </summary>
public sealed class GlyphAtlas
{
    struct Shelf { public int Y, Height, X; }

    const int ReservedCorner = 2;
    readonly List<Shelf> shelves = new();
    readonly int padding;

    public GlyphAtlas(string name, int initialSize = 256, int maxSize = 2048, int padding = 1)
    {
        if (initialSize < 8) initialSize = 8;
        if (maxSize < initialSize) maxSize = initialSize;
        MaxSize = maxSize;
        this.padding = Math.Max(1, padding);
        Texture = new Texture2D(initialSize, initialSize) { Name = name ?? "glyphs", FilterMode = FilterMode.Bilinear };
        Texture.Apply();
    }

    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public int MaxSize { get; }

    /// <summary>Moves when the atlas is emptied: every place handed out before is void.</summary>
    public int Generation { get; private set; }

    /// <summary>How often the texture grew or was emptied.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Raised after the texture grew or was emptied (while held, once the hold ends).</summary>
    public event Action Rebuilt;

    int holds;
    bool rebuiltPending;

    /// <summary>
    /// Keeps <see cref="Rebuilt"/> back until <see cref="ReleaseRebuilt"/>: the texts told would pack glyphs of
    /// their own while the caller is still between rasterising a glyph and recording where it went.
    /// </summary>
    public void HoldRebuilt() => holds++;

    public void ReleaseRebuilt()
    {
        if (holds == 0 || --holds > 0 || !rebuiltPending) return;
        rebuiltPending = false;
        Rebuilt?.Invoke();
    }

    void RaiseRebuilt()
    {
        if (holds > 0) rebuiltPending = true;
        else Rebuilt?.Invoke();
    }

    /// <summary>
    /// Copies a coverage (or distance) image into a free place, growing the texture when needed. False when
    /// it cannot fit even at the largest size; call <see cref="Clear"/> and ask again.
    /// </summary>
    public bool TryAdd(int width, int height, ReadOnlySpan<byte> values, out AtlasRect place)
    {
        place = default;
        if (width < 0 || height < 0 || values.Length < width * height) throw new ArgumentException("The image is smaller than its size.");
        if (width + padding + ReservedCorner > MaxSize || height + padding > MaxSize) return false;
        while (!TryPlace(width, height, out place))
        {
            if (Width >= MaxSize && Height >= MaxSize) return false;
            Grow();
        }
        var pixels = Texture.Pixels;
        int texWidth = Width;
        for (int y = 0; y < height; y++)
        {
            int row = (place.Y + y) * texWidth + place.X;
            for (int x = 0; x < width; x++) pixels[row + x] = new Color32(255, 255, 255, values[y * width + x]);
        }
        Texture.Apply(false);
        return true;
    }

    bool TryPlace(int width, int height, out AtlasRect place)
    {
        int needW = width + padding, needH = height + padding;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height >= needH && s.X + needW <= Width)
            {
                place = new AtlasRect(s.X, s.Y, width, height);
                s.X += needW;
                shelves[i] = s;
                return true;
            }
        }
        // The first shelf starts a padding up, so that every glyph has empty texels on all sides and samples alike wherever it is packed.
        int top = shelves.Count == 0 ? padding : shelves[^1].Y + shelves[^1].Height;
        int startX = shelves.Count == 0 ? ReservedCorner + padding : padding;
        if (top + needH <= Height && startX + needW <= Width)
        {
            shelves.Add(new Shelf { Y = top, Height = needH, X = startX + needW });
            place = new AtlasRect(startX, top, width, height);
            return true;
        }
        place = default;
        return false;
    }

    void Grow()
    {
        int oldW = Width, oldH = Height;
        var old = Texture.GetPixels32();
        int newW = Math.Min(MaxSize, oldW * 2), newH = Math.Min(MaxSize, oldH * 2);
        Texture.Reinitialize(newW, newH);
        var pixels = Texture.Pixels;
        for (int y = 0; y < oldH; y++) old.AsSpan(y * oldW, oldW).CopyTo(pixels.Slice(y * newW, oldW));
        Texture.Apply(false);
        RebuildCount++;
        RaiseRebuilt();
    }

    /// <summary>Empties the texture (keeping its size); every place handed out before is void.</summary>
    public void Clear()
    {
        shelves.Clear();
        Texture.Pixels.Clear();
        Texture.Apply(false);
        Generation++;
        RebuildCount++;
        RaiseRebuilt();
    }

    /// <summary>Normalised texture coordinates of a place: (u min, v min, u max, v max), v = 0 at the bottom row.</summary>
    public Vector4 UvOf(AtlasRect place) =>
        new((float)place.X / Width, (float)place.Y / Height, (float)(place.X + place.Width) / Width, (float)(place.Y + place.Height) / Height);
}
