namespace Engine.Rendering;

/// <summary>
/// The draws one camera makes in a frame, collected from every draw source and sorted once: opaque items
/// (queue up to 2500) by queue, then front to back; then transparent items by sorting layer, sorting order,
/// queue, then back to front. Items with equal keys keep their collection order. Reused frame to frame
/// without allocating.
/// </summary>
public sealed class DrawList
{
    DrawItem[] items = new DrawItem[64];
    int[] order = new int[64];
    int count;
    readonly Comparison<int> compare;

    // One delegate made once: sorting through an IComparer would make a new one per sort.
    public DrawList() => compare = new ItemComparer(this).Compare;

    /// <summary>The camera collecting; sources read its position and orientation.</summary>
    public Camera Camera { get; set; }

    public int Count => count;

    /// <summary>The i-th item in draw order (after <see cref="Sort"/>).</summary>
    public ref readonly DrawItem this[int i] => ref items[order[i]];

    readonly List<Label> labels = new();
    int labelCount;

    public void Clear()
    {
        // Items hold references to meshes, materials and textures: drop them so nothing stays alive through the list.
        Array.Clear(items, 0, count);
        count = 0;
        labelCount = 0;
    }

    public void Add(in DrawItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref order, count * 2);
        }
        items[count] = item;
        items[count].Sequence = count;
        order[count] = count;
        count++;
    }

    /// <summary>Adds a submesh drawn with every pass of its material, the material's queue and the given keys.</summary>
    public void Add(Mesh mesh, int subMesh, Material material, in Matrix4x4 matrix, MaterialPropertyBlock block,
                    int sortingLayerId, int sortingOrder, float depth)
    {
        if (mesh is null || material is null || !material.Alive || !mesh.Alive) return;
        Add(new DrawItem
        {
            Mesh = mesh,
            SubMesh = subMesh,
            Material = material,
            Pass = -1,
            Block = block,
            Matrix = matrix,
            SortingLayerValue = SortingLayer.GetLayerValueFromId(sortingLayerId),
            SortingOrder = sortingOrder,
            RenderQueue = material.RenderQueue,
            Depth = depth,
        });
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

    /// <summary>
    /// Adds text the backend draws with its font, sorted with the transparent items. The label object comes from
    /// the list's own pool and is valid for this frame.
    /// </summary>
    public Label AddLabel(string text, Rect rect, float fontSize, Color color, Vector2 alignment, int sortingLayerId, int sortingOrder, float depth = 0f)
    {
        if (labelCount == labels.Count) labels.Add(new Label());
        var label = labels[labelCount++];
        label.Set(text, rect, fontSize, color, alignment);
        Add(new DrawItem
        {
            Label = label,
            Matrix = Matrix4x4.Identity,
            SortingLayerValue = SortingLayer.GetLayerValueFromId(sortingLayerId),
            SortingOrder = sortingOrder,
            RenderQueue = Shader.TransparentQueue,
            Depth = depth,
            Pass = -1,
        });
        return label;
    }

    public void Sort()
    {
        for (int i = 0; i < count; i++) order[i] = i;
        order.AsSpan(0, count).Sort(compare);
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
