namespace Engine.Skeleton;

/// <summary>
/// A skeleton with its animation state on a scene object. Each frame its update advances the state by the
/// scaled frame time (times <see cref="TimeScale"/>) and poses the skeleton; late in the frame it builds the
/// mesh that the <see cref="SkeletonMeshRenderer"/> on the same object draws. <see cref="Update(float)"/> and
/// <see cref="LateUpdate"/> are public and work while the component is switched off, so another component
/// can take over its stepping (the renderer keeps drawing).
/// </summary>
public sealed class SkeletonAnimation : Behaviour, ISkeletonComponent
{
    readonly SkeletonPlayer player = new();
    readonly SkeletonMeshBuilder builder = new();
    Mesh mesh;
    SkeletonMeshRenderer meshRenderer;
    Material[] materials = Array.Empty<Material>();
    Pending pending;
    readonly Action raiseLocal;

    public SkeletonAnimation() => raiseLocal = () => UpdateLocal?.Invoke(this);

    /// <summary>Setting other data builds a new skeleton and state from it.</summary>
    public SkeletonData SkeletonData
    {
        get => player.Data;
        set
        {
            if (!player.SetData(value)) return;
            if (player.Skeleton == null) { pending = Pending.None; mesh?.Clear(); }
            else Update(0);
        }
    }

    public bool IsValid => player.Ready();

    /// <summary>The posed skeleton; none until data is set.</summary>
    public Skeleton Skeleton => player.Ready() ? player.Skeleton : null;

    public AnimationState AnimationState => player.Ready() ? player.State : null;

    /// <summary>Skeleton units are the object's own units.</summary>
    public float MeshScale => 1;

    /// <summary>Multiplies the time each update advances by.</summary>
    public float TimeScale { get => player.TimeScale; set => player.TimeScale = value; }

    /// <summary>The loop flag for <see cref="AnimationName"/>; setting it also changes the entry playing on track 0.</summary>
    public bool Loop { get => player.Loop; set => player.Loop = value; }

    /// <summary>
    /// The animation on track 0. Setting a different name plays it with <see cref="Loop"/> (an unknown name is
    /// an error); the same name leaves it playing; none or "" clears the track.
    /// </summary>
    public string AnimationName { get => player.AnimationName; set => player.AnimationName = value; }

    /// <summary>Everything in one submesh drawn with the first page's material (one draw; one page assumed).</summary>
    public bool SingleSubmesh { get; set; }

    /// <summary>Sends the triangles to the mesh only when the vertex count or submesh runs change.</summary>
    public bool ImmutableTriangles { get; set; }

    /// <summary>
    /// When the object is switched off, the tracks are cleared and the skeleton goes back to its setup pose, so a
    /// pooled character comes back fresh. Switching only this component off keeps its state.
    /// </summary>
    public bool ClearStateOnDisable { get; set; }

    /// <summary>Kept for content that sets it; clipping attachments are not supported and are never drawn.</summary>
    public bool UseClipping { get; set; } = true;

    public SkeletonMeshRenderer MeshRenderer
    {
        get
        {
            if (meshRenderer is null || !meshRenderer.Alive)
            {
                meshRenderer = SceneObject?.GetComponent<SkeletonMeshRenderer>() ?? SceneObject?.AddComponent<SkeletonMeshRenderer>();
                if (meshRenderer is not null) meshRenderer.Source = this;
            }
            return meshRenderer;
        }
    }

    /// <summary>The mesh of the current pose; none before the first build.</summary>
    public Mesh Mesh
    {
        get
        {
            BuildIfStale();
            return mesh;
        }
    }

    /// <summary>Raised after the state posed the local pose and before the world transforms are computed.</summary>
    public event Action<SkeletonAnimation> UpdateLocal;

    /// <summary>Raised after the world transforms are computed: bones hold this update's positions.</summary>
    public event Action<SkeletonAnimation> UpdateWorld;

    // The renderer comes with the component, so whoever sets up the object finds it at once, created or not.
    internal override void Attached() => _ = MeshRenderer;

    /// <summary>Builds the skeleton and state from the data again.</summary>
    public void Initialize(bool overwrite)
    {
        if (!overwrite && player.Skeleton != null) return;
        player.Initialize();
        if (player.Skeleton != null) Update(0);
    }

    public override void Update() => Update(Time.DeltaTime);

    /// <summary>Advances the state by <paramref name="deltaTime"/> x <see cref="TimeScale"/> and poses the skeleton.</summary>
    public void Update(float deltaTime)
    {
        if (player.Advance(deltaTime, UpdateLocal == null ? null : raiseLocal)) UpdateWorld?.Invoke(this);
    }

    /// <summary>
    /// Builds the mesh from the current pose and hands it to the renderer. While no camera will draw it (the
    /// renderer is off, on no camera's culling mask, or outside every camera's view), the build waits until
    /// the mesh, its bounds or a draw asks for it.
    /// </summary>
    public override void LateUpdate()
    {
        if (!player.Ready()) return;
        var r = MeshRenderer;
        if (r is not null && !SkeletonCameras.Takes(r))
        {
            pending = Pending.Build;
            return;
        }
        builder.Build(player.Skeleton, SingleSubmesh);
        if (r is not null && !SkeletonCameras.Sees(r, builder.Bounds))
        {
            pending = Pending.Write;
            return;
        }
        Write();
    }

    enum Pending { None, Write, Build }

    /// <summary>True when the last pose was not written into the mesh yet.</summary>
    internal bool Stale => pending != Pending.None;

    /// <summary>Whether the waiting pose was built and its skeleton-space bounds are in <see cref="PendingBounds"/>.</summary>
    internal bool PendingMeasured => pending == Pending.Write;

    internal Bounds PendingBounds => builder.Bounds;

    /// <summary>Builds and writes the pose that waits, when one does.</summary>
    internal void BuildIfStale()
    {
        if (pending == Pending.None || !player.Ready()) return;
        if (pending == Pending.Build) builder.Build(player.Skeleton, SingleSubmesh);
        Write();
    }

    void Write()
    {
        pending = Pending.None;
        if (mesh is null || !mesh.Alive)
        {
            mesh = new Mesh { Name = player.Data.Name };
            mesh.MarkDynamic();
        }
        // Each write follows its own build, so the mesh may keep the built positions themselves.
        builder.WriteTo(mesh, ImmutableTriangles, handOver: true);
        var r = MeshRenderer;
        if (r is null) return;
        r.Source = this;
        r.SetMesh(mesh);
        UpdateMaterials(r);
    }

    void UpdateMaterials(SkeletonMeshRenderer r)
    {
        var runs = builder.Submeshes;
        if (materials.Length < runs.Count) materials = new Material[Math.Max(runs.Count, materials.Length * 2)];
        bool same = r.MaterialCount == runs.Count;
        for (int i = 0; i < runs.Count; i++)
        {
            var m = SkeletonMaterials.For(runs[i].Page, runs[i].Blend);
            same &= ReferenceEquals(materials[i], m);
            materials[i] = m;
        }
        if (!same) r.SetSharedMaterials(materials.AsSpan(0, runs.Count));
    }

    /// <summary>Empties the tracks, puts the skeleton in its setup pose and empties the mesh.</summary>
    public void ClearState()
    {
        player.Clear();
        pending = Pending.None;
        mesh?.Clear();
    }

    public override void OnDisable()
    {
        if (ClearStateOnDisable && SceneObject != null && !SceneObject.ActiveInHierarchy) ClearState();
    }

    public override void OnDestroy()
    {
        if (mesh is not null) Destroy(mesh);
    }
}
