using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// The vertices and triangles a graphic builds for its mesh, in the graphic's local space. Mesh modifiers read
/// and rewrite them one by one or as an expanded triangle list. Storage is kept between rebuilds.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    readonly List<UIVertex> vertices = new();
    readonly List<int> indices = new();

    public int CurrentVertCount => vertices.Count;
    public int CurrentIndexCount => indices.Count;

    internal List<UIVertex> Vertices => vertices;
    internal List<int> Indices => indices;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => vertices[i] = vertex;

    public UIVertex GetUIVertex(int i) => vertices[i];

    public void AddVert(UIVertex v) => vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(position, color, uv0, Vector4.Zero, new Vector3(0, 0, -1), new Vector4(1, 0, 0, -1));

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0.X, uv0.Y, 0, 0));

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent) =>
        AddVert(position, color, uv0, uv1, Vector4.Zero, Vector4.Zero, normal, tangent);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent) =>
        vertices.Add(new UIVertex { Position = position, Color = color, Uv0 = uv0, Uv1 = uv1, Uv2 = uv2, Uv3 = uv3, Normal = normal, Tangent = tangent });

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        indices.Add(idx0);
        indices.Add(idx1);
        indices.Add(idx2);
    }

    /// <summary>Four vertices and the triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        if (verts == null || verts.Length < 4) throw new ArgumentException("A quad needs four vertices.", nameof(verts));
        int start = vertices.Count;
        for (int i = 0; i < 4; i++) vertices.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Vertices with triangles whose indices count from the first of them.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> triangleIndices)
    {
        int start = vertices.Count;
        if (verts != null) vertices.AddRange(verts);
        if (triangleIndices == null) return;
        foreach (int i in triangleIndices) indices.Add(start + i);
    }

    /// <summary>Adds a triangle list: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        if (verts == null) return;
        int start = vertices.Count;
        vertices.AddRange(verts);
        for (int i = 0; i + 2 < verts.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>The triangles expanded: three vertices per triangle, shared vertices repeated.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        if (stream == null) return;
        stream.Clear();
        if (stream.Capacity < indices.Count) stream.Capacity = indices.Count;
        var v = CollectionsMarshal.AsSpan(vertices);
        foreach (int i in indices) stream.Add(v[i]);
    }

    /// <summary>Writes the vertices into a mesh (local space), every channel of four floats.</summary>
    public void FillMesh(Mesh mesh)
    {
        if (mesh is null) throw new ArgumentNullException(nameof(mesh));
        MeshWriter.Write(mesh, CollectionsMarshal.AsSpan(vertices), CollectionsMarshal.AsSpan(indices), Matrix4x4.Identity, false, 1f,
                         AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3 |
                         AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent);
    }

    public void Dispose() => Clear();
}
