namespace Engine.Rendering;

/// <summary>
/// A component that draws a mesh through its materials. A subclass supplies the mesh for a camera (building
/// or updating it as it likes) and the matrix to draw it at; the base adds one draw item per material, and a
/// material beyond the mesh's submeshes draws the last submesh again. A property block set on the renderer
/// overrides its materials' values for its draws only.
/// </summary>
public abstract class Renderer : Behaviour, IDrawSource
{
    static readonly Material[] none = Array.Empty<Material>();

    // What the last collection drew and where, kept while the mesh and matrix stay the same. First in the
    // class, so that skipping a renderer out of view reads few cache lines.
    Mesh keptMesh;
    int keptMeshVersion, keptSubMeshes;
    long keptTransformVersion;
    // The inputs the kept mesh and matrix were made from, for the bounds a draw source set keeps.
    int meshInputs, keptMeshInputs, keptSharedInputs;
    bool kept, keptTracked;
    Bounds keptWorldBounds;
    Vector3 keptCenter;
    Matrix4x4 keptMatrix = Matrix4x4.Identity;

    Material[] sharedMaterials = none;
    Material[] ownInstances;
    MaterialPropertyBlock block;

    int sortingLayerId, sortingOrder;

    public int SortingLayerId { get => sortingLayerId; set { sortingLayerId = value; DrawInputsChanged(); } }
    public string SortingLayerName { get => SortingLayer.IdToName(SortingLayerId); set => SortingLayerId = SortingLayer.NameToId(value); }
    public int SortingOrder { get => sortingOrder; set { sortingOrder = value; DrawInputsChanged(); } }

    /// <summary>Light-map scale (XY) and offset (ZW); kept for scripts that hand it to instanced draws.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    public Material SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material[1];
            sharedMaterials[0] = value;
            DrawInputsChanged();
        }
    }

    /// <summary>A copy of the list; setting copies the given one.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value is null ? none : (Material[])value.Clone();
            DrawInputsChanged();
        }
    }

    public int MaterialCount => sharedMaterials.Length;

    // Lists of other lengths this renderer used before, kept for the next switch back (nobody outside sees them).
    Material[][] spareLists;

    /// <summary>
    /// Sets the materials from a span. A renderer that switches between a few material counts (a skeleton
    /// showing and hiding an additive slot) allocates nothing once it has seen each count.
    /// </summary>
    public void SetSharedMaterials(ReadOnlySpan<Material> materials)
    {
        int n = materials.Length;
        if (sharedMaterials.Length != n)
        {
            int old = sharedMaterials.Length;
            int size = Math.Max(old, n) + 1;
            if (spareLists is null || spareLists.Length < size) Array.Resize(ref spareLists, size);
            if (old > 0) spareLists[old] = sharedMaterials;
            sharedMaterials = n == 0 ? none : spareLists[n] ?? new Material[n];
        }
        materials.CopyTo(sharedMaterials);
        DrawInputsChanged();
    }

    public void GetSharedMaterials(List<Material> into)
    {
        into.Clear();
        into.AddRange(sharedMaterials);
    }

    /// <summary>
    /// The first material as this renderer's own copy: reading it the first time copies the shared material,
    /// so later changes touch this renderer only.
    /// </summary>
    public Material Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared is null) return null;
            ownInstances ??= new Material[Math.Max(1, sharedMaterials.Length)];
            if (ownInstances.Length < sharedMaterials.Length) Array.Resize(ref ownInstances, sharedMaterials.Length);
            if (!ReferenceEquals(ownInstances[0], shared))
            {
                var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
                ownInstances[0] = copy;
                sharedMaterials[0] = copy;
                DrawInputsChanged();
            }
            return ownInstances[0];
        }
        set => SharedMaterial = value;
    }

    /// <summary>Moves whenever the renderer's block is set, so subclasses know when to merge it again.</summary>
    protected int PropertyBlockVersion { get; private set; }

    public void SetPropertyBlock(MaterialPropertyBlock source)
    {
        PropertyBlockVersion++;
        DrawInputsChanged();
        if (source is null || source.IsEmpty) { block = null; return; }
        block ??= new MaterialPropertyBlock();
        block.Values.CopyFrom(source.Values);
    }

    /// <summary>Copies this renderer's block into <paramref name="into"/> (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (into is null) return;
        if (block is null) into.Clear();
        else into.Values.CopyFrom(block.Values);
    }

    public bool HasPropertyBlock => block is not null;

    /// <summary>The block draws use; none when no values are set.</summary>
    protected internal MaterialPropertyBlock PropertyBlock => block;

    public Matrix4x4 LocalToWorldMatrix => Transform.LocalToWorldMatrix;
    public Matrix4x4 WorldToLocalMatrix => Transform.WorldToLocalMatrix;

    /// <summary>World-space bounds of what the renderer last drew (its position before it drew).</summary>
    public virtual Bounds Bounds
    {
        get
        {
            if (keptMesh is null || !keptMesh.Alive) return new Bounds(Transform.Position, Vector3.Zero);
            return TransformBounds(keptMesh.Bounds, keptMatrix);
        }
    }

    /// <summary>The box around a local box moved by a matrix.</summary>
    public static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.Center);
        var e = local.Extents;
        var b = new Bounds(c, Vector3.Zero);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            b.Encapsulate(m.MultiplyPoint3x4(local.Center + corner));
        }
        return b;
    }

    /// <summary>The values drawn over the materials: the renderer's block, or what a subclass adds to it.</summary>
    protected virtual MaterialPropertyBlock DrawBlock => block;

    public int Layer => SceneObject.Layer;
    public bool IsDrawable => IsActiveAndEnabled && !DestroyPending;

    /// <summary>The mesh to draw for this camera now, and the matrix to draw it with; false draws nothing.</summary>
    protected abstract bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix);

    /// <summary>
    /// True when the mesh and matrix the next <see cref="PrepareMesh"/> would give are the ones it gave last, not
    /// changed (nor destroyed) since, with the transform unmoved: the renderer then draws what it kept without preparing.
    /// </summary>
    protected virtual bool MeshUnchanged => false;

    /// <summary>
    /// True for a subclass whose <see cref="MeshUnchanged"/> turns false only after it called
    /// <see cref="MeshInputsChanged"/> or something renderers share changed (<see cref="SharedInputsChanged"/>),
    /// and that draws through this base's <see cref="Collect"/>: a camera then passes over such a renderer,
    /// unchanged and out of its view, without asking it, and keeps the items it added last time when in view.
    /// </summary>
    protected virtual bool TracksMeshInputs => false;

    /// <summary>Subclasses that track their inputs call this when a value their mesh is made from changes.</summary>
    protected void MeshInputsChanged()
    {
        meshInputs++;
        DrawInputsChanged();
    }

    // Sorting, materials or values changed: the items the list kept for this renderer no longer hold.
    void DrawInputsChanged() => EntrySet?.Forget(EntrySlot);

    static int sharedInputs;

    /// <summary>Moves with <see cref="SharedInputsChanged"/>.</summary>
    internal static int SharedInputs => sharedInputs;

    /// <summary>
    /// Something renderers share changed (a sprite destroyed or given a texture, a texture resized or destroyed, a
    /// material's queue or shader set or the material destroyed, a sorting layer added): every renderer's kept
    /// bounds and items are checked again.
    /// </summary>
    internal static void SharedInputsChanged() => sharedInputs++;

    /// <summary>The set holding this renderer's kept bounds, and where; none while it is in no set.</summary>
    internal DrawSourceSet EntrySet;
    internal int EntrySlot;

    internal ref readonly Bounds KeptWorldBounds => ref keptWorldBounds;

    /// <summary>
    /// True when the next collection would draw exactly what was kept, for as long as the transform keeps the
    /// version given: nothing else the mesh or matrix is made from has changed.
    /// </summary>
    internal bool KeptCurrent(out long transformVersion)
    {
        transformVersion = keptTransformVersion;
        return kept && keptTracked && keptMeshInputs == meshInputs && keptSharedInputs == sharedInputs;
    }

    public virtual void Collect(Camera camera, DrawList list)
    {
        ref readonly var frustum = ref list.Frustum;
        if (!kept || keptTransformVersion != Transform.WorldVersion || !MeshUnchanged)
        {
            // Read before preparing: a change made while preparing is seen next time.
            int inputs = meshInputs, shared = sharedInputs;
            if (sharedMaterials.Length == 0 || !PrepareMesh(camera, out var mesh, out var matrix) || mesh is null || !mesh.Alive) return;
            if (!kept || !ReferenceEquals(mesh, keptMesh) || mesh.Version != keptMeshVersion || !matrix.Equals(keptMatrix))
            {
                keptMesh = mesh;
                keptMeshVersion = mesh.Version;
                keptMatrix = matrix;
                keptWorldBounds = TransformBounds(mesh.Bounds, matrix);
                keptCenter = matrix.MultiplyPoint3x4(mesh.Bounds.Center);
                keptSubMeshes = mesh.SubMeshCount;
                kept = true;
                EntrySet?.Forget(EntrySlot);
            }
            keptTransformVersion = Transform.WorldVersion;
            keptMeshInputs = inputs;
            keptSharedInputs = shared;
            keptTracked = TracksMeshInputs;
        }
        if (!frustum.Sees(keptWorldBounds) || sharedMaterials.Length == 0) return;
        var drawBlock = DrawBlock;
        float depth = frustum.Culls ? frustum.DepthOf(keptCenter) : DepthFrom(camera, keptCenter);
        for (int i = 0; i < sharedMaterials.Length; i++)
        {
            var m = sharedMaterials[i];
            if (m is null || !m.Alive) continue;
            list.AddLive(keptMesh, Math.Min(i, keptSubMeshes - 1), m, keptMatrix, drawBlock, SortingLayerId, SortingOrder, depth);
        }
    }

    /// <summary>How far a world point lies in front of the camera along its view direction.</summary>
    public static float DepthFrom(Camera camera, Vector3 world)
    {
        if (camera is null) return 0f;
        var t = camera.Transform;
        return Vector3.Dot(world - t.Position, t.Rotation * Vector3.Forward);
    }

    public override void OnEnable() => DrawSources.Cameras.Add(this);
    public override void OnDisable() => DrawSources.Cameras.Remove(this);

    public override void OnDestroy()
    {
        DrawSources.Cameras.Remove(this);
        if (ownInstances == null) return;
        foreach (var m in ownInstances) if (m is not null) Destroy(m);
    }
}
