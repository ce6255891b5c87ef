namespace Engine.Rendering;

/// <summary>
/// The meshes and textures in existence: made and neither destroyed nor collected. Held weakly, so counting
/// keeps nothing alive; a long run checks these counts for growth.
/// </summary>
public static class GpuObjects
{
    static readonly List<WeakReference<EngineObject>> all = new();
    static int sweepAt = 256;

    internal static void Add(EngineObject o)
    {
        lock (all)
        {
            // Swept as the list doubles, so a run that never counts still keeps it bounded by what lives.
            if (all.Count >= sweepAt) { Sweep(); sweepAt = Math.Max(256, all.Count * 2); }
            all.Add(new WeakReference<EngineObject>(o));
        }
    }

    /// <summary>Live objects of a kind (meshes, textures, render textures).</summary>
    public static int Count<T>() where T : EngineObject
    {
        lock (all)
        {
            Sweep();
            int n = 0;
            foreach (var w in all) if (w.TryGetTarget(out var o) && o is T) n++;
            return n;
        }
    }

    public static int MeshCount => Count<Mesh>();
    public static int TextureCount => Count<Texture2D>();
    public static int RenderTextureCount => Count<RenderTexture>();

    static void Sweep() => all.RemoveAll(w => !w.TryGetTarget(out var o) || !o.Alive);
}
