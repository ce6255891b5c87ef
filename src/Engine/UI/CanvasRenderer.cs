using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// What a canvas draws for one graphic: the graphic's vertices in its own space, the material and texture it
/// draws with, and the mesh the canvas uploads in the canvas's space (rewritten only when the vertices, the
/// graphic's place in the canvas, its inherited alpha or the canvas's channels changed).
/// </summary>
public sealed class CanvasRenderer
{
    static readonly int clipRectId = ShaderProperty.ClipRect;
    static readonly int useClipRectId = Shader.PropertyToId("_UseClipRect");
    static readonly int alphaTexId = Shader.PropertyToId("_AlphaTex");
    static readonly int useAlphaTexId = Shader.PropertyToId("_UseAlphaTex");

    /// <summary>A clip rectangle that clips nothing.</summary>
    internal static readonly Vector4 NoClip = new(-1e30f, -1e30f, 1e30f, 1e30f);

    readonly List<UIVertex> vertices = new();
    readonly List<int> indices = new();
    // The vertices' positions apart from the rest of them, for a graphic that only moved.
    Vector3[] places = Array.Empty<Vector3>();
    int localVersion;

    // What the uploaded mesh was made from.
    int uploadedVersion = -1;
    Matrix4x4 uploadedWorld, uploadedCanvasInverse;
    float uploadedAlpha = -1f;
    AdditionalCanvasShaderChannels uploadedChannels;
    int writtenMeshVersion = -1;
    Vector4 appliedClip = NoClip;

    internal CanvasRenderer(Graphic owner)
    {
        Graphic = owner;
        Block.SetVector(clipRectId, NoClip);
        Block.SetFloat(useClipRectId, 0f);
        Block.SetTexture(ShaderProperty.MainTex, Texture2D.WhiteTexture);
    }

    public Graphic Graphic { get; }

    /// <summary>The mesh the canvas draws, in the space of its root canvas.</summary>
    public Mesh Mesh { get; } = CreateMesh();

    static Mesh CreateMesh()
    {
        var m = new Mesh { Name = "UI" };
        m.MarkDynamic();
        return m;
    }

    /// <summary>Per-graphic values: its texture, clip rectangle and alpha texture.</summary>
    public MaterialPropertyBlock Block { get; } = new();

    public Material Material { get; private set; }
    public Texture Texture { get; private set; }
    public Texture AlphaTexture { get; private set; }

    /// <summary>Set by scripts or masks: a culled graphic is neither drawn nor hit.</summary>
    public bool Cull { get; set; }

    /// <summary>The rectangle (canvas space: x min, y min, x max, y max) the graphic is clipped to, when clipped.</summary>
    public Vector4 ClipRect => appliedClip;
    public bool HasRectClipping => !appliedClip.Equals(NoClip);

    /// <summary>
    /// The clip rectangle the shader gets ("_ClipRect", with "_UseClipRect" 1): the world-space box of the canvas-space
    /// one, exact for a canvas in the world's xy plane (screen overlays, unturned camera canvases).
    /// </summary>
    public Vector4 ShaderClipRect => Block.GetVector(clipRectId);

    /// <summary>Alpha from canvas groups above the graphic.</summary>
    public float InheritedAlpha { get; internal set; } = 1f;

    /// <summary>Bounds of the uploaded mesh in canvas space.</summary>
    public Bounds CanvasBounds { get; private set; }

    /// <summary>The graphic's rectangle in canvas space: x min, y min, x max, y max (as last written: an empty graphic outside any mask is not placed).</summary>
    public Vector4 CanvasRectBounds { get; private set; }

    /// <summary>Culled by a mask this frame: the graphic lies wholly outside its clip rectangle.</summary>
    public bool ClippedOut { get; internal set; }

    public int VertexCount => vertices.Count;

    /// <summary>How many times the canvas-space mesh has been written (tests read it to see idle canvases do nothing).</summary>
    public int UploadCount { get; private set; }

    /// <summary>A copy of the graphic's vertices in its own space.</summary>
    public void GetVertices(List<UIVertex> into)
    {
        into.Clear();
        into.AddRange(vertices);
    }

    public void GetIndices(List<int> into)
    {
        into.Clear();
        into.AddRange(indices);
    }

    /// <summary>Takes the vertices a graphic built.</summary>
    public void SetVertices(VertexHelper vh)
    {
        vertices.Clear();
        indices.Clear();
        vertices.AddRange(vh.Vertices);
        indices.AddRange(vh.Indices);
        if (places.Length < vertices.Count) places = new Vector3[Math.Max(vertices.Count, places.Length * 2)];
        var added = CollectionsMarshal.AsSpan(vertices);
        for (int i = 0; i < added.Length; i++) places[i] = added[i].Position;
        localVersion++;
    }

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
        localVersion++;
    }

    public void SetMaterial(Material material, Texture texture)
    {
        Material = material;
        SetTexture(texture);
    }

    public void SetMaterial(Material material, int index) => Material = material;

    public Material GetMaterial() => Material;

    public void SetTexture(Texture texture)
    {
        Texture = texture;
        Block.SetTexture(ShaderProperty.MainTex, texture ?? Texture2D.WhiteTexture);
    }

    /// <summary>A second texture the shader takes alpha from (split-alpha textures); none withdraws it.</summary>
    public void SetAlphaTexture(Texture texture)
    {
        AlphaTexture = texture;
        if (texture is null)
        {
            Block.Values.Remove(alphaTexId);
            Block.SetFloat(useAlphaTexId, 0f);
        }
        else
        {
            Block.SetTexture(alphaTexId, texture);
            Block.SetFloat(useAlphaTexId, 1f);
        }
    }

    internal void ApplyClip(Vector4 clip, Vector4 worldClip)
    {
        bool clipped = !clip.Equals(NoClip);
        if (appliedClip.Equals(clip) && (!clipped || Block.GetVector(clipRectId).Equals(worldClip))) return;
        appliedClip = clip;
        Block.SetVector(clipRectId, clipped ? worldClip : NoClip);
        Block.SetFloat(useClipRectId, clipped ? 1f : 0f);
    }

    /// <summary>No vertices, and the mesh was written from these same none and not touched since.</summary>
    internal bool WrittenEmpty => vertices.Count == 0 && uploadedVersion == localVersion && Mesh.Version == writtenMeshVersion;

    /// <summary>Rewrites the canvas-space mesh when anything it was made from changed.</summary>
    internal void UploadIfChanged(in Matrix4x4 graphicWorld, in Matrix4x4 canvasInverse, float alpha, AdditionalCanvasShaderChannels channels)
    {
        if (uploadedVersion == localVersion && alpha == uploadedAlpha && channels == uploadedChannels &&
            uploadedWorld.Equals(graphicWorld) && uploadedCanvasInverse.Equals(canvasInverse)) return;
        // A graphic that only moved (a bar following its unit) keeps its colours, uvs and triangles.
        bool onlyMoved = uploadedVersion == localVersion && alpha == uploadedAlpha && channels == uploadedChannels &&
                         Mesh.Version == writtenMeshVersion;
        uploadedVersion = localVersion;
        uploadedAlpha = alpha;
        uploadedChannels = channels;
        uploadedWorld = graphicWorld;
        uploadedCanvasInverse = canvasInverse;
        var toCanvas = canvasInverse * graphicWorld;
        CanvasBounds = onlyMoved
            ? MeshWriter.Move(Mesh, places.AsSpan(0, vertices.Count), CollectionsMarshal.AsSpan(vertices), toCanvas, channels)
            : MeshWriter.Write(Mesh, CollectionsMarshal.AsSpan(vertices), CollectionsMarshal.AsSpan(indices), toCanvas, true, alpha, channels);
        writtenMeshVersion = Mesh.Version;
        var r = Graphic.RectTransform?.Rect ?? default;
        var a = toCanvas.MultiplyPoint3x4(new Vector3(r.XMin, r.YMin, 0));
        var b = toCanvas.MultiplyPoint3x4(new Vector3(r.XMin, r.YMax, 0));
        var c = toCanvas.MultiplyPoint3x4(new Vector3(r.XMax, r.YMax, 0));
        var d = toCanvas.MultiplyPoint3x4(new Vector3(r.XMax, r.YMin, 0));
        CanvasRectBounds = new Vector4(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                                       MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        UploadCount++;
    }
}
