namespace Engine.Skeleton;

/// <summary>
/// A skeleton drawn by a canvas: the same pose and mesh as <see cref="SkeletonAnimation"/>, emitted as UI
/// vertices with the skeleton's origin at the rectangle's pivot, <see cref="MeshScale"/> canvas units to a
/// skeleton unit, coloured by the graphic's colour too. It draws with the UI material and the first atlas
/// page, in one run: a UI skeleton should keep to one page, and its additive slots draw blended normally.
/// Masks cull a graphic by its rectangle, so the rectangle should stand around the figure.
/// Its update and mesh build, like the world component's, are public and work while it is switched off.
/// </summary>
public sealed class SkeletonGraphic : MaskableGraphic, ISkeletonComponent
{
    readonly SkeletonPlayer player = new();
    readonly SkeletonMeshBuilder builder = new();
    bool built;

    public SkeletonData SkeletonData
    {
        get => player.Data;
        set
        {
            if (!player.SetData(value)) return;
            Update(0);
            LateUpdate();
            SetMaterialDirty();
        }
    }

    public bool IsValid => player.Ready();
    public Skeleton Skeleton => player.Ready() ? player.Skeleton : null;
    public AnimationState AnimationState => player.Ready() ? player.State : null;

    /// <summary>Canvas units per skeleton unit.</summary>
    public float MeshScale { get; set; } = 100;

    public float TimeScale { get => player.TimeScale; set => player.TimeScale = value; }
    public bool Loop { get => player.Loop; set => player.Loop = value; }
    public string AnimationName { get => player.AnimationName; set => player.AnimationName = value; }

    public override Texture MainTexture
    {
        get
        {
            var pages = player.Data?.Atlas?.Pages;
            return pages is { Count: > 0 } && pages[0].Texture is { } t && t.Alive ? t : Texture2D.WhiteTexture;
        }
    }

    public void Initialize(bool overwrite)
    {
        if (!overwrite && player.Skeleton != null) return;
        player.Initialize();
        Update(0);
    }

    public override void Update() => Update(Time.DeltaTime);

    public void Update(float deltaTime) => player.Advance(deltaTime, null);

    /// <summary>Builds the mesh from the current pose; the canvas takes it in its next update.</summary>
    public override void LateUpdate()
    {
        if (!player.Ready()) return;
        builder.Build(player.Skeleton, singleSubmesh: true);
        built = true;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!built) return;
        var tint = Color;
        var positions = builder.Positions;
        var uvs = builder.Uvs;
        var colors = builder.Colors;
        for (int i = 0; i < positions.Length; i++)
        {
            Color c = colors[i];
            vh.AddVert(positions[i] * MeshScale, (Color32)(c * tint), new Vector4(uvs[i].X, uvs[i].Y, 0, 0));
        }
        var indices = builder.Indices;
        for (int i = 0; i + 2 < indices.Length; i += 3) vh.AddTriangle(indices[i], indices[i + 1], indices[i + 2]);
    }
}
