using R = Raylib_cs;

namespace Engine.Desktop;

/// <summary>GPU copies of engine textures, made on first draw and freed when the engine texture dies.</summary>
internal sealed class TextureCache
{
    readonly Dictionary<int, (Engine.Texture2D Source, R.Texture2D Gpu)> cache = new();

    public bool TryGet(Engine.Texture2D tex, out R.Texture2D gpu)
    {
        gpu = default;
        if (!EngineObject.IsAlive(tex)) return false;
        if (cache.TryGetValue(tex.InstanceId, out var e)) { gpu = e.Gpu; return true; }
        var image = R.Raylib.LoadImageFromMemory(".png", tex.EncodedPng);
        if (image.Width == 0) return false;
        gpu = R.Raylib.LoadTextureFromImage(image);
        R.Raylib.UnloadImage(image);
        R.Raylib.SetTextureFilter(gpu, R.TextureFilter.Bilinear);
        cache[tex.InstanceId] = (tex, gpu);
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
