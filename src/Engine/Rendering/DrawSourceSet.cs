namespace Engine.Rendering;

/// <summary>
/// Draw sources in the order they became drawable; adding one twice keeps one. Beside each renderer it keeps,
/// in one compact array, the world bounds of what that renderer last drew and a stamp for the items it added,
/// while nothing it draws from changes: the renderer forgets them when its inputs change, and its transform's
/// version says when it moved. A camera passes over such a renderer outside its view by reading this array
/// alone, and keeps the items of one in its view where its list already holds them.
/// </summary>
public sealed class DrawSourceSet
{
    readonly List<IDrawSource> sources = new();
    Entry[] entries = new Entry[16];
    int sharedInputsSeen;

    /// <summary>What the set keeps beside a source: the renderer (none for other sources) and its kept bounds.</summary>
    internal struct Entry
    {
        public Renderer Renderer;
        public Transform Transform;
        /// <summary>The transform's version the bounds hold for.</summary>
        public long TransformVersion;
        /// <summary>
        /// The <see cref="Transform.MoveStamp"/> at which the transform was last seen at that version (-1 when not
        /// yet): while nothing has moved since, a camera need not reach the transform to know it still is.
        /// </summary>
        public long SeenAt;
        /// <summary>Whether the bounds (and the items under the stamp) hold while the transform keeps that version.</summary>
        public bool Kept;
        /// <summary>Marks the items the renderer added to the list at its last collection; 0 when it added none.</summary>
        public int ItemStamp;
        public int ItemCount;
        public Bounds Bounds;
    }

    static int itemStamps;

    public int Count => sources.Count;
    public IDrawSource this[int i] => sources[i];

    /// <summary>The entries in source order (the first <see cref="Count"/>); a renderer's entry is its own while it is in the set.</summary>
    internal Entry[] Entries
    {
        get
        {
            // Something renderers share changed: any renderer's bounds or items may no longer hold.
            if (sharedInputsSeen != Renderer.SharedInputs)
            {
                for (int i = 0; i < sources.Count; i++) entries[i].Kept = false;
                sharedInputsSeen = Renderer.SharedInputs;
            }
            return entries;
        }
    }

    public void Add(IDrawSource s)
    {
        if (s == null || IndexOf(s) >= 0) return;
        if (sources.Count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        // A renderer keeps an entry in one set only; in another it is collected like any source.
        var r = s as Renderer;
        if (r is not null && r.EntrySet is not null) r = null;
        if (r is not null) { r.EntrySet = this; r.EntrySlot = sources.Count; }
        entries[sources.Count] = new Entry { Renderer = r, SeenAt = -1 };
        sources.Add(s);
    }

    public void Remove(IDrawSource s)
    {
        int i = IndexOf(s);
        if (i < 0) return;
        if (entries[i].Renderer is { } r) r.EntrySet = null;
        sources.RemoveAt(i);
        Array.Copy(entries, i + 1, entries, i, sources.Count - i);
        entries[sources.Count] = default;
        for (int j = i; j < sources.Count; j++) if (entries[j].Renderer is { } later) later.EntrySlot = j;
    }

    /// <summary>
    /// Where the source is, matched by reference: renderers come and go as pooled objects show and hide, and a
    /// list's search would call each entry's Equals. A renderer keeping its entry here knows its slot.
    /// </summary>
    int IndexOf(IDrawSource s)
    {
        if (s is Renderer r && ReferenceEquals(r.EntrySet, this)) return r.EntrySlot;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sources);
        for (int i = 0; i < span.Length; i++) if (ReferenceEquals(span[i], s)) return i;
        return -1;
    }

    public void Clear()
    {
        for (int i = 0; i < sources.Count; i++) if (entries[i].Renderer is { } r) r.EntrySet = null;
        Array.Clear(entries, 0, sources.Count);
        sources.Clear();
    }

    /// <summary>The renderer's inputs changed: its kept bounds and items no longer hold.</summary>
    internal void Forget(int slot) => entries[slot].Kept = false;

    /// <summary>
    /// Reads the renderer's bounds into its entry after it was collected into <paramref name="list"/> from
    /// <paramref name="from"/>, kept if nothing has changed since, and marks the items it added there.
    /// </summary>
    internal void Remember(Renderer r, DrawList list, int from, bool wasKept)
    {
        if (!ReferenceEquals(r.EntrySet, this)) return;
        ref var e = ref entries[r.EntrySlot];
        int n = list.Count - from;
        // Nothing changed since the entry was kept (it still is), so the items are the ones its stamp stands
        // for, as another camera's list or another place of this camera has them.
        bool same = wasKept && e.Kept && e.ItemStamp != 0 && e.ItemCount == n;
        e.Transform = r.SceneObject.Transform;
        e.Kept = r.KeptCurrent(out e.TransformVersion);
        e.SeenAt = -1;
        e.Bounds = r.KeptWorldBounds;
        e.ItemCount = n;
        // A stamp is never given twice, so items under it were made from one state of one renderer.
        if (!e.Kept || n == 0) e.ItemStamp = 0;
        else if (!same) e.ItemStamp = ++itemStamps;
        if (e.ItemStamp != 0) list.TagItems(from, e.ItemStamp);
    }
}
