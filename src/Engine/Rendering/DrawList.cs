namespace Engine.Rendering;

/// <summary>
/// The draws one camera makes in a frame, collected from every draw source and sorted once: opaque items
/// (queue up to 2500) by queue, then front to back; then transparent items by sorting layer, sorting order,
/// queue, then back to front. Items with equal keys keep their collection order. Reused frame to frame
/// without allocating. The keys are packed into 64 bits (plus 32 for depth) as items arrive and sorted by
/// radix; a frame whose order is last frame's again is only checked.
/// </summary>
public sealed class DrawList
{
    DrawItem[] items = new DrawItem[64];
    int[] order = new int[64];
    int[] spare = new int[64];
    ulong[] keys = new ulong[64];
    ulong[] depthKeys = new ulong[64];
    // Per slot, the stamp of the unchanged renderer whose items these are (0 for any other item): a collection
    // from the same camera place finds them where they were and keeps them rather than writing them again.
    int[] tags = new int[64];
    readonly int[] counts = new int[256];
    int count, orderedCount, keptCount;
    bool appended = true, keepable;
    Camera keptCamera;
    Vector3 keptPosition, keptForward;
    // Cleared when an item's keys fall outside the packed ranges; the list is then sorted by comparing items.
    bool packed = true;
    readonly Comparison<int> compare;

    // One delegate made once: sorting through an IComparer would make a new one per sort.
    public DrawList() => compare = new ItemComparer(this).Compare;

    /// <summary>The camera collecting; sources read its position and orientation.</summary>
    public Camera Camera { get; set; }

    public int Count => count;

    CameraFrustum frustum;

    /// <summary>What the collecting camera sees, for sources to skip what lies outside; the empty value culls nothing.</summary>
    public ref readonly CameraFrustum Frustum => ref frustum;

    public void SetFrustum(in CameraFrustum value) => frustum = value;

    /// <summary>The i-th item in draw order (after <see cref="Sort"/>).</summary>
    public ref readonly DrawItem this[int i] => ref items[order[i]];

    public void Clear()
    {
        // Items hold references to meshes, materials and textures: drop them so nothing stays alive through the list.
        int held = Math.Max(count, keptCount);
        Array.Clear(items, 0, held);
        Array.Clear(tags, 0, held);
        count = keptCount = 0;
        packed = true;
        appended = true;
        keepable = false;
        frustum = default;
    }

    /// <summary>
    /// Starts a camera's collection. From the same camera at the same place and direction as the last one, the
    /// last items stay in their slots for <see cref="KeepItems"/>; otherwise the list starts empty.
    /// </summary>
    internal void BeginCollect(Camera camera, in CameraFrustum view)
    {
        // A collection that did not end (it threw) leaves nothing to keep.
        bool same = keptCount == 0 && keepable && packed && ReferenceEquals(camera, keptCamera) && view.Position == keptPosition && view.Forward == keptForward;
        if (!same) Clear();
        keptCount = same ? count : 0;
        count = 0;
        appended = false;
        keepable = true;
        Camera = keptCamera = camera;
        keptPosition = view.Position;
        keptForward = view.Forward;
        frustum = view;
    }

    /// <summary>Keeps the next <paramref name="n"/> items where they are when the last collection left them there under this stamp.</summary>
    internal bool KeepItems(int stamp, int n)
    {
        int end = count + n;
        if (n <= 0 || end > keptCount) return false;
        for (int i = count; i < end; i++) if (tags[i] != stamp) return false;
        count = end;
        return true;
    }

    /// <summary>Marks the items from <paramref name="from"/> to the end as an unchanged renderer's, under its stamp.</summary>
    internal void TagItems(int from, int stamp)
    {
        for (int i = from; i < count; i++) tags[i] = stamp;
    }

    /// <summary>Ends a collection: what the last one left beyond this one's items is dropped.</summary>
    internal void EndCollect()
    {
        if (keptCount > count)
        {
            Array.Clear(items, count, keptCount - count);
            Array.Clear(tags, count, keptCount - count);
        }
        keptCount = 0;
    }

    public void Add(in DrawItem item)
    {
        ref var slot = ref Append();
        slot = item;
        Seal(ref slot);
    }

    // The next slot, empty; filled in place, then sealed with its keys.
    ref DrawItem Append()
    {
        // A slot the last collection left holds its item still.
        if (count < keptCount) items[count] = default;
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref order, count * 2);
            Array.Resize(ref spare, count * 2);
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref depthKeys, count * 2);
            Array.Resize(ref tags, count * 2);
        }
        return ref items[count];
    }

    void Seal(ref DrawItem slot)
    {
        slot.Sequence = count;
        Pack(slot, out keys[count], out depthKeys[count]);
        tags[count] = 0;
        appended = true;
        count++;
    }

    // Opaque: queue, then depth rising. Transparent (top bit): layer, order, queue, then depth falling.
    // Depth compares as float.CompareTo does: NaN below everything, -0 equal to 0.
    void Pack(in DrawItem item, out ulong key, out ulong depthKey)
    {
        uint d = Sortable(item.Depth);
        if ((uint)item.RenderQueue > 0xFFFF) packed = false;
        if (item.IsOpaque)
        {
            key = (uint)item.RenderQueue & 0xFFFF;
            depthKey = d;
            return;
        }
        if ((uint)item.SortingLayerValue > 0x7FFF) packed = false;
        key = 1UL << 63 | (ulong)((uint)item.SortingLayerValue & 0x7FFF) << 48 | (ulong)((uint)item.SortingOrder ^ 0x80000000u) << 16
              | ((uint)item.RenderQueue & 0xFFFF);
        depthKey = ~d;
    }

    static uint Sortable(float f)
    {
        if (float.IsNaN(f)) return 0;
        if (f == 0f) return 0x80000000u;
        uint bits = BitConverter.SingleToUInt32Bits(f);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }

    /// <summary>Adds a submesh drawn with every pass of its material, the material's queue and the given keys.</summary>
    public void Add(Mesh mesh, int subMesh, Material material, in Matrix4x4 matrix, MaterialPropertyBlock block,
                    int sortingLayerId, int sortingOrder, float depth)
    {
        if (mesh is null || material is null || !material.Alive || !mesh.Alive) return;
        AddLive(mesh, subMesh, material, matrix, block, sortingLayerId, sortingOrder, depth);
    }

    // Add for a caller that has checked the mesh and material are alive.
    internal void AddLive(Mesh mesh, int subMesh, Material material, in Matrix4x4 matrix, MaterialPropertyBlock block,
                          int sortingLayerId, int sortingOrder, float depth)
    {
        ref var it = ref Append();
        it.Mesh = mesh;
        it.SubMesh = subMesh;
        it.Material = material;
        it.Pass = -1;
        it.Block = block;
        it.Matrix = matrix;
        it.SortingLayerValue = SortingLayer.GetLayerValueFromId(sortingLayerId);
        it.SortingOrder = sortingOrder;
        it.RenderQueue = material.RenderQueue;
        it.Depth = depth;
        Seal(ref it);
    }

    /// <summary>Adds a submesh drawn once per matrix (the first <paramref name="instanceCount"/> of them) in one instanced draw.</summary>
    public void AddInstanced(Mesh mesh, int subMesh, Material material, int pass, Matrix4x4[] instances, int instanceCount,
                             MaterialPropertyBlock block, int sortingLayerId, int sortingOrder, float depth)
    {
        if (mesh is null || material is null || !material.Alive || !mesh.Alive || instances is null || instanceCount <= 0) return;
        Add(new DrawItem
        {
            Mesh = mesh,
            SubMesh = Math.Clamp(subMesh, 0, mesh.SubMeshCount - 1),
            Material = material,
            Pass = pass,
            Block = block,
            Matrix = Matrix4x4.Identity,
            SortingLayerValue = SortingLayer.GetLayerValueFromId(sortingLayerId),
            SortingOrder = sortingOrder,
            RenderQueue = material.RenderQueue,
            Depth = depth,
            Instances = instances,
            InstanceCount = Math.Min(instanceCount, instances.Length),
        });
    }

    public void Sort()
    {
        if (!packed)
        {
            for (int i = 0; i < count; i++) order[i] = i;
            order.AsSpan(0, count).Sort(compare);
            orderedCount = -1;
            return;
        }
        // Items all kept in their slots keep last frame's order; a scene that did not change otherwise gives
        // that order again too, and checking it is cheaper than sorting.
        if (orderedCount == count && (!appended || OrderHolds())) return;
        orderedCount = count;
        for (int i = 0; i < count; i++) order[i] = i;
        if (count < 2) return;
        // Bytes every item shares need no pass.
        ulong k0 = keys[0], d0 = depthKeys[0], keyBits = 0, depthBits = 0;
        for (int i = 1; i < count; i++) { keyBits |= keys[i] ^ k0; depthBits |= depthKeys[i] ^ d0; }
        // Least significant first; each pass is stable, so equal keys keep their collection order.
        for (int b = 0; b < 32; b += 8) if ((depthBits >> b & 0xFF) != 0) RadixPass(depthKeys, b);
        for (int b = 0; b < 64; b += 8) if ((keyBits >> b & 0xFF) != 0) RadixPass(keys, b);
    }

    bool OrderHolds()
    {
        for (int i = 1; i < count; i++)
        {
            int a = order[i - 1], b = order[i];
            ulong ka = keys[a], kb = keys[b];
            if (ka < kb) continue;
            if (ka > kb) return false;
            ulong da = depthKeys[a], db = depthKeys[b];
            if (da < db || (da == db && a < b)) continue;
            return false;
        }
        return true;
    }

    void RadixPass(ulong[] source, int shift)
    {
        var c = counts;
        Array.Clear(c);
        for (int i = 0; i < count; i++) c[(int)(source[i] >> shift) & 0xFF]++;
        int sum = 0;
        for (int v = 0; v < 256; v++) { int n = c[v]; c[v] = sum; sum += n; }
        for (int i = 0; i < count; i++)
        {
            int at = order[i];
            spare[c[(int)(source[at] >> shift) & 0xFF]++] = at;
        }
        (order, spare) = (spare, order);
    }

    sealed class ItemComparer
    {
        readonly DrawList list;
        public ItemComparer(DrawList list) => this.list = list;

        public int Compare(int ia, int ib)
        {
            ref readonly var a = ref list.items[ia];
            ref readonly var b = ref list.items[ib];
            bool ao = a.IsOpaque, bo = b.IsOpaque;
            if (ao != bo) return ao ? -1 : 1;
            int c;
            if (ao)
            {
                if ((c = a.RenderQueue.CompareTo(b.RenderQueue)) != 0) return c;
                if ((c = a.Depth.CompareTo(b.Depth)) != 0) return c;
            }
            else
            {
                if ((c = a.SortingLayerValue.CompareTo(b.SortingLayerValue)) != 0) return c;
                if ((c = a.SortingOrder.CompareTo(b.SortingOrder)) != 0) return c;
                if ((c = a.RenderQueue.CompareTo(b.RenderQueue)) != 0) return c;
                if ((c = b.Depth.CompareTo(a.Depth)) != 0) return c;
            }
            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}
