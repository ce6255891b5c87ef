namespace Engine.Rendering;

/// <summary>
/// Free temporaries by descriptor. A free texture unused for <see cref="EvictAfterFrames"/> frames is destroyed,
/// so a burst of captures does not keep its memory.
/// </summary>
public static class RenderTexturePool
{
    public const int EvictAfterFrames = 15;

    struct FreeEntry { public RenderTexture Texture; public int ReleasedFrame; }

    static readonly List<FreeEntry> free = new();
    static readonly HashSet<RenderTexture> outstanding = new();

    public static int Outstanding => outstanding.Count;
    public static int FreeCount => free.Count;

    internal static RenderTexture Get(RenderTextureDescriptor d)
    {
        d = d with { Width = Math.Max(1, d.Width), Height = Math.Max(1, d.Height), AntiAliasing = Math.Max(1, d.AntiAliasing) };
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var t = free[i].Texture;
            if (!t.Alive) { free.RemoveAt(i); continue; }
            if (t.Descriptor != d) continue;
            free.RemoveAt(i);
            t.IsTemporary = true;
            t.FilterMode = d.Filter;
            outstanding.Add(t);
            return t;
        }
        var made = new RenderTexture(d) { Name = "TempBuffer", IsTemporary = true };
        outstanding.Add(made);
        return made;
    }

    internal static void Release(RenderTexture t)
    {
        if (t is null || !outstanding.Remove(t)) return;
        t.IsTemporary = false;
        if (RenderTexture.Active == t) RenderTexture.Active = null;
        free.Add(new FreeEntry { Texture = t, ReleasedFrame = Time.FrameCount });
    }

    /// <summary>Runs at the end of every frame.</summary>
    public static void EndFrame()
    {
        int now = Time.FrameCount;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            if (now - free[i].ReleasedFrame < EvictAfterFrames) continue;
            EngineObject.Destroy(free[i].Texture);
            free.RemoveAt(i);
        }
    }

    /// <summary>Forgets every temporary (a fresh engine start).</summary>
    public static void Reset()
    {
        free.Clear();
        outstanding.Clear();
        RenderTexture.Active = null;
    }
}
