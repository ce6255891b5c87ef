namespace Engine.Rendering;

/// <summary>
/// Vertex data the engine draws: positions, normals, tangents, colours, up to eight UV channels of two to four
/// floats, and index lists by submesh. Every channel holds either one value per vertex or nothing. Setters
/// copy into storage the mesh keeps, so a mesh rebuilt every frame from the same lists allocates nothing once
/// its storage has grown. The backend uploads again when <see cref="Version"/> moves.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>What the backend keeps for this object on the GPU.</summary>
    internal object GpuData;

    public const int UvChannelCount = 8;

    sealed class SubMesh
    {
        public int[] Indices = Array.Empty<int>();
        public int Count;
        public MeshTopology Topology;
    }

    Vector3[] vertices = Array.Empty<Vector3>();
    int vertexCount;
    Vector3[] normals = Array.Empty<Vector3>();
    int normalCount;
    Vector4[] tangents = Array.Empty<Vector4>();
    int tangentCount;
    Color32[] colors = Array.Empty<Color32>();
    int colorCount;
    readonly Vector4[][] uvs = new Vector4[UvChannelCount][];
    readonly int[] uvCounts = new int[UvChannelCount];
    readonly int[] uvDimensions = new int[UvChannelCount];
    readonly List<SubMesh> subMeshes = new() { new SubMesh() };
    Bounds bounds;

    public Mesh()
    {
        GpuObjects.Add(this);
        for (int i = 0; i < UvChannelCount; i++) uvs[i] = Array.Empty<Vector4>();
    }

    /// <summary>Bumped on every change of any channel, index list or the bounds.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh changes often; the backend may keep streaming buffers for it.</summary>
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => vertexCount;

    void Changed() => Version++;

    static void Store<T>(ref T[] storage, ref int count, ReadOnlySpan<T> values)
    {
        Resize(ref storage, ref count, values.Length);
        values.CopyTo(storage);
    }

    static Span<T> Resize<T>(ref T[] storage, ref int count, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (storage.Length < length) storage = new T[Math.Max(length, storage.Length * 2)];
        count = length;
        return storage.AsSpan(0, length);
    }

    // Positions

    public ReadOnlySpan<Vector3> VertexSpan => vertices.AsSpan(0, vertexCount);
    public Vector3[] Vertices { get => VertexSpan.ToArray(); set => SetVertices(value); }
    public void SetVertices(ReadOnlySpan<Vector3> values) { Store(ref vertices, ref vertexCount, values); Changed(); }
    /// <summary>
    /// The positions made <paramref name="count"/> long, for the caller to write in place (what they held is not
    /// kept): a mesh filled anew every frame skips the copy <see cref="SetVertices(ReadOnlySpan{Vector3})"/> makes.
    /// </summary>
    internal Span<Vector3> FillVertices(int count) { var span = Resize(ref vertices, ref vertexCount, count); Changed(); return span; }
    /// <summary>
    /// Takes <paramref name="filled"/> as the positions, its first <paramref name="count"/> being them, and hands
    /// back the storage it held, for the caller to fill next time: positions built elsewhere are not copied.
    /// </summary>
    internal Vector3[] SwapVertices(Vector3[] filled, int count)
    {
        ArgumentNullException.ThrowIfNull(filled);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, filled.Length);
        var held = vertices;
        vertices = filled;
        vertexCount = count;
        Changed();
        return held;
    }
    public void SetVertices(List<Vector3> values) => SetVertices(values is null ? default : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));
    public void GetVertices(List<Vector3> into) { into.Clear(); foreach (var v in VertexSpan) into.Add(v); }

    // Normals and tangents

    public ReadOnlySpan<Vector3> NormalSpan => normals.AsSpan(0, normalCount);
    public Vector3[] Normals { get => NormalSpan.ToArray(); set => SetNormals(value); }
    public void SetNormals(ReadOnlySpan<Vector3> values) { Store(ref normals, ref normalCount, values); Changed(); }
    public void SetNormals(List<Vector3> values) => SetNormals(AsSpan(values));
    public void GetNormals(List<Vector3> into) { into.Clear(); foreach (var v in NormalSpan) into.Add(v); }

    public ReadOnlySpan<Vector4> TangentSpan => tangents.AsSpan(0, tangentCount);
    public Vector4[] Tangents { get => TangentSpan.ToArray(); set => SetTangents(value); }
    public void SetTangents(ReadOnlySpan<Vector4> values) { Store(ref tangents, ref tangentCount, values); Changed(); }
    public void SetTangents(List<Vector4> values) => SetTangents(AsSpan(values));

    // Colours

    public ReadOnlySpan<Color32> ColorSpan => colors.AsSpan(0, colorCount);
    public Color32[] Colors32 { get => ColorSpan.ToArray(); set => SetColors(value); }

    public Color[] Colors
    {
        get { var r = new Color[colorCount]; for (int i = 0; i < colorCount; i++) r[i] = colors[i]; return r; }
        set
        {
            int n = value?.Length ?? 0;
            if (colors.Length < n) colors = new Color32[n];
            for (int i = 0; i < n; i++) colors[i] = value[i];
            colorCount = n;
            Changed();
        }
    }

    public void SetColors(ReadOnlySpan<Color32> values) { Store(ref colors, ref colorCount, values); Changed(); }
    public void SetColors(List<Color32> values) => SetColors(AsSpan(values));
    /// <summary>The colours made <paramref name="count"/> long, to write in place as <see cref="FillVertices"/>.</summary>
    internal Span<Color32> FillColors(int count) { var span = Resize(ref colors, ref colorCount, count); Changed(); return span; }

    public void SetColors(List<Color> values)
    {
        int n = values?.Count ?? 0;
        if (colors.Length < n) colors = new Color32[Math.Max(n, colors.Length * 2)];
        for (int i = 0; i < n; i++) colors[i] = values[i];
        colorCount = n;
        Changed();
    }

    public void GetColors(List<Color32> into) { into.Clear(); foreach (var c in ColorSpan) into.Add(c); }

    // UV channels

    /// <summary>How many floats channel <paramref name="channel"/> carries (2 to 4), or 0 when it is empty.</summary>
    public int UvDimension(int channel) => uvCounts[CheckChannel(channel)] == 0 ? 0 : uvDimensions[channel];

    public ReadOnlySpan<Vector4> UvSpan(int channel) => uvs[CheckChannel(channel)].AsSpan(0, uvCounts[channel]);

    static int CheckChannel(int channel) =>
        (uint)channel < UvChannelCount ? channel : throw new ArgumentOutOfRangeException(nameof(channel), $"UV channel {channel} is not 0 to 7.");

    void StoreUvs(int channel, int count, int dimension)
    {
        CheckChannel(channel);
        if (uvs[channel].Length < count) uvs[channel] = new Vector4[Math.Max(count, uvs[channel].Length * 2)];
        uvCounts[channel] = count;
        uvDimensions[channel] = dimension;
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector4> values, int dimension = 4)
    {
        StoreUvs(channel, values.Length, Math.Clamp(dimension, 2, 4));
        values.CopyTo(uvs[channel]);
        Changed();
    }

    public void SetUVs(int channel, List<Vector4> values) => SetUVs(channel, AsSpan(values), 4);

    public void SetUVs(int channel, List<Vector3> values)
    {
        int n = values?.Count ?? 0;
        StoreUvs(channel, n, 3);
        var dst = uvs[channel];
        for (int i = 0; i < n; i++) { var v = values[i]; dst[i] = new Vector4(v.X, v.Y, v.Z, 0); }
        Changed();
    }

    public void SetUVs(int channel, List<Vector2> values) => SetUVs(channel, AsSpan(values));

    public void SetUVs(int channel, ReadOnlySpan<Vector2> values)
    {
        StoreUvs(channel, values.Length, 2);
        var dst = uvs[channel];
        for (int i = 0; i < values.Length; i++) dst[i] = new Vector4(values[i].X, values[i].Y, 0, 0);
        Changed();
    }

    public void SetUVs(int channel, Vector2[] values) => SetUVs(channel, (ReadOnlySpan<Vector2>)values);

    public void GetUVs(int channel, List<Vector4> into) { into.Clear(); foreach (var v in UvSpan(channel)) into.Add(v); }

    public void GetUVs(int channel, List<Vector2> into) { into.Clear(); foreach (var v in UvSpan(channel)) into.Add(new Vector2(v.X, v.Y)); }

    public Vector2[] Uv
    {
        get { var s = UvSpan(0); var r = new Vector2[s.Length]; for (int i = 0; i < s.Length; i++) r[i] = new Vector2(s[i].X, s[i].Y); return r; }
        set => SetUVs(0, (ReadOnlySpan<Vector2>)value);
    }

    // Index lists

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            int n = Math.Max(1, value);
            while (subMeshes.Count < n) subMeshes.Add(new SubMesh());
            if (subMeshes.Count > n) subMeshes.RemoveRange(n, subMeshes.Count - n);
            Changed();
        }
    }

    SubMesh Sub(int submesh) =>
        (uint)submesh < (uint)subMeshes.Count ? subMeshes[submesh] : throw new ArgumentOutOfRangeException(nameof(submesh), $"Submesh {submesh} of {subMeshes.Count}.");

    public ReadOnlySpan<int> IndexSpan(int submesh) { var s = Sub(submesh); return s.Indices.AsSpan(0, s.Count); }
    public MeshTopology GetTopology(int submesh) => Sub(submesh).Topology;

    public void SetIndices(ReadOnlySpan<int> indices, MeshTopology topology, int submesh, bool calculateBounds = true)
    {
        var s = Sub(submesh);
        foreach (int i in indices)
            if ((uint)i >= (uint)vertexCount)
                throw new ArgumentException($"Index {i} is outside the mesh's {vertexCount} vertices.");
        Store(ref s.Indices, ref s.Count, indices);
        s.Topology = topology;
        if (calculateBounds) RecalculateBounds();
        Changed();
    }

    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh, bool calculateBounds = true)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"{triangles.Length} indices are not whole triangles.");
        SetIndices(triangles, MeshTopology.Triangles, submesh, calculateBounds);
    }

    public void SetTriangles(int[] triangles, int submesh, bool calculateBounds = true) => SetTriangles((ReadOnlySpan<int>)triangles, submesh, calculateBounds);
    public void SetTriangles(List<int> triangles, int submesh, bool calculateBounds = true) => SetTriangles(AsSpan(triangles), submesh, calculateBounds);
    public int[] GetTriangles(int submesh) => IndexSpan(submesh).ToArray();
    public void GetTriangles(List<int> into, int submesh) { into.Clear(); foreach (int i in IndexSpan(submesh)) into.Add(i); }

    /// <summary>Every submesh's indices in order; setting it makes one submesh.</summary>
    public int[] Triangles
    {
        get
        {
            var all = new List<int>();
            foreach (var s in subMeshes) all.AddRange(s.Indices.AsSpan(0, s.Count).ToArray());
            return all.ToArray();
        }
        set
        {
            SubMeshCount = 1;
            SetTriangles(value ?? Array.Empty<int>(), 0);
        }
    }

    // Bounds

    public Bounds Bounds { get => bounds; set { bounds = value; Changed(); } }

    public void RecalculateBounds()
    {
        if (vertexCount == 0) { bounds = default; Changed(); return; }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertexCount; i++) { min = Vector3.Min(min, vertices[i]); max = Vector3.Max(max, vertices[i]); }
        var b = new Bounds();
        b.SetMinMax(min, max);
        bounds = b;
        Changed();
    }

    /// <summary>Area-weighted face normals summed per vertex (split vertices stay split).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertexCount];
        foreach (var s in subMeshes)
        {
            if (s.Topology != MeshTopology.Triangles) continue;
            for (int t = 0; t + 2 < s.Count; t += 3)
            {
                int a = s.Indices[t], b = s.Indices[t + 1], c = s.Indices[t + 2];
                var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized;
        SetNormals(n);
    }

    /// <summary>Empties every channel and index list; storage is kept for the next fill.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        vertexCount = normalCount = tangentCount = colorCount = 0;
        Array.Clear(uvCounts);
        foreach (var s in subMeshes) s.Count = 0;
        bounds = default;
        Changed();
    }

    static ReadOnlySpan<T> AsSpan<T>(List<T> list) => list is null ? default : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
}
