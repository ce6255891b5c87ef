using R = Raylib_cs;

namespace Engine.Desktop;

/// <summary>GPU copies of engine textures, made on first draw, refreshed when the texture changes, freed when it dies.</summary>
internal sealed class TextureCache
{
    readonly Dictionary<int, (Engine.Rendering.Texture2D Source, R.Texture2D Gpu, int Version)> cache = new();

    public unsafe bool TryGet(Engine.Rendering.Texture2D tex, out R.Texture2D gpu)
    {
        gpu = default;
        if (!EngineObject.IsAlive(tex)) return false;
        if (cache.TryGetValue(tex.InstanceId, out var e))
        {
            if (e.Version == tex.Version) { gpu = e.Gpu; return true; }
            R.Raylib.UnloadTexture(e.Gpu);
            cache.Remove(tex.InstanceId);
        }
        // The engine keeps rows bottom first; Raylib's 2D drawing reads the first row as the top.
        int w = tex.Width, h = tex.Height;
        var rows = new Color32[w * h];
        var src = tex.Pixels;
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(rows.AsSpan(y * w, w));
        fixed (Color32* p = rows)
        {
            var image = new R.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
            gpu = R.Raylib.LoadTextureFromImage(image);
        }
        R.Raylib.SetTextureFilter(gpu, R.TextureFilter.Bilinear);
        cache[tex.InstanceId] = (tex, gpu, tex.Version);
        return true;
    }

    public void Sweep()
    {
        foreach (var (id, e) in cache.ToArray())
        {
            if (e.Source.Alive) continue;
            R.Raylib.UnloadTexture(e.Gpu);
            cache.Remove(id);
        }
    }

    public void Clear()
    {
        foreach (var e in cache.Values) R.Raylib.UnloadTexture(e.Gpu);
        cache.Clear();
    }
}
