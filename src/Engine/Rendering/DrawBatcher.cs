/*
 * Submit walks the list once, extends a run from each item while Batchable and Compatible allow
 * it, and draws either the item itself or the one item Merge builds from the run. Merge gathers
 * the geometry in static scratch arrays, then hands it to a pooled mesh. The pool starts over at
 * each Submit, so a merged mesh keeps its contents only until a later Submit reuses it. The list
 * must be sorted first, and calls must not overlap, since nothing here is locked.
 */
namespace Engine.Rendering;

/// <summary>
/// Hands a sorted list to the backend, merging runs of small draws that would look the same drawn apart:
/// consecutive items with one material, pass and property values, of meshes with the same channels, whose
/// shader allows batching, become one mesh in world space drawn once. Order is never changed, so the result
/// is the picture the items would make one by one.
/// </summary>
public static class DrawBatcher
{
    /// <summary>Meshes above this many vertices are drawn on their own.</summary>
    public const int MaxVerticesPerItem = 300;
    /// <summary>
    /// Limits a merged mesh: of 300-vertex items, 54 fit (16200 vertices) and the 55th, which would
    /// make 16500, starts a new run.
    /// </summary>
    public const int MaxVerticesPerBatch = 16384;

    /// <summary>
    /// Grows to the largest number of merged draws one submit has needed; poolUsed counts those
    /// handed out in the current one.
    /// </summary>
    static readonly List<Mesh> pool = new();
    static int poolUsed;

    /// <summary>
    /// Scratch space that only grows, so it is often longer than the data and must be sliced to the
    /// current totals.
    /// </summary>
    static Vector3[] positions = new Vector3[256];
    static Vector3[] normals = new Vector3[256];
    static Vector4[] tangents = new Vector4[256];
    static Color32[] colors = new Color32[256];
    static readonly Vector4[][] uvs = new Vector4[Mesh.UvChannelCount][];
    static int[] indices = new int[384];

    /// <summary>Draws issued by the last submit, and items that went into them, for tests and benchmarks.</summary>
    public static int LastDrawCount { get; private set; }
    public static int LastItemCount { get; private set; }

    public static void Submit(DrawList list, IRenderBackend backend)
    {
        poolUsed = 0;
        LastDrawCount = 0;
        LastItemCount = list.Count;
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            ref readonly var first = ref list[i];
            int end = i + 1;
            if (Batchable(first))
            {
                int verts = first.Mesh.VertexCount;
                while (end < n)
                {
                    ref readonly var next = ref list[end];
                    // Comparing with the first item is enough, because compatibility means equal
                    // state and layout, which then holds across the run.
                    if (!Batchable(next) || !Compatible(first, next) || verts + next.Mesh.VertexCount > MaxVerticesPerBatch) break;
                    verts += next.Mesh.VertexCount;
                    end++;
                }
            }
            // A run of one goes out untouched, with its own matrix and mesh; this is also the path
            // of instanced and oversized items.
            if (end - i == 1) backend.Draw(first);
            else backend.Draw(Merge(list, i, end));
            LastDrawCount++;
            i = end;
        }
    }

    /// <summary>
    /// Instanced items carry many matrices, so one transform cannot bake them. The submesh count is
    /// tested before the topology is asked for, so the index is valid there. Only triangle lists
    /// are accepted, since the merged indices are set as one triangle list.
    /// </summary>
    static bool Batchable(in DrawItem item) =>
        !item.IsInstanced && item.Mesh is not null && item.Material is not null &&
        item.Material.Shader is { EnableBatching: true } &&
        item.Mesh.VertexCount <= MaxVerticesPerItem && item.Mesh.SubMeshCount > item.SubMesh &&
        item.Mesh.GetTopology(item.SubMesh) == MeshTopology.Triangles;

    static bool Compatible(in DrawItem a, in DrawItem b)
    {
        if (!ReferenceEquals(a.Material, b.Material) || a.Pass != b.Pass) return false;
        if (!SameValues(a.Block, b.Block)) return false;
        var ma = a.Mesh; var mb = b.Mesh;
        // The same mesh has the same channels; the submeshes may still differ, as Merge reads each
        // item's own.
        if (ReferenceEquals(ma, mb)) return true;
        if ((ma.NormalSpan.Length > 0) != (mb.NormalSpan.Length > 0)) return false;
        if ((ma.TangentSpan.Length > 0) != (mb.TangentSpan.Length > 0)) return false;
        if ((ma.ColorSpan.Length > 0) != (mb.ColorSpan.Length > 0)) return false;
        // Widths must match too, because the merged mesh stores one dimension per channel.
        for (int c = 0; c < Mesh.UvChannelCount; c++) if (ma.UvDimension(c) != mb.UvDimension(c)) return false;
        return true;
    }

    /// <summary>
    /// A missing block and an empty one count as equal; a block with values matches only the same
    /// block or one with equal contents.
    /// </summary>
    static bool SameValues(MaterialPropertyBlock a, MaterialPropertyBlock b)
    {
        bool ae = a is null || a.IsEmpty, be = b is null || b.IsEmpty;
        if (ae || be) return ae && be;
        return ReferenceEquals(a, b) || a.Values.ContentEquals(b.Values);
    }

    /// <summary>
    /// Takes the channel layout from the first item alone, so every item in the range must have
    /// passed Compatible against it.
    /// </summary>
    static DrawItem Merge(DrawList list, int start, int end)
    {
        ref readonly var first = ref list[start];
        var layout = first.Mesh;
        bool hasNormals = layout.NormalSpan.Length > 0, hasTangents = layout.TangentSpan.Length > 0, hasColors = layout.ColorSpan.Length > 0;
        int vertexTotal = 0, indexTotal = 0;
        for (int k = start; k < end; k++)
        {
            ref readonly var it = ref list[k];
            // Whole meshes are copied even when one submesh is drawn, so two submeshes of a
            // 100-vertex mesh count as 200 vertices.
            vertexTotal += it.Mesh.VertexCount;
            indexTotal += it.Mesh.IndexSpan(it.SubMesh).Length;
        }
        // All sizing comes before any copying, because Grow does not keep the old contents.
        Grow(ref positions, vertexTotal);
        if (hasNormals) Grow(ref normals, vertexTotal);
        if (hasTangents) Grow(ref tangents, vertexTotal);
        if (hasColors) Grow(ref colors, vertexTotal);
        for (int c = 0; c < Mesh.UvChannelCount; c++)
            if (layout.UvDimension(c) > 0) { uvs[c] ??= new Vector4[256]; Grow(ref uvs[c], vertexTotal); }
        Grow(ref indices, indexTotal);

        int v = 0, x = 0;
        for (int k = start; k < end; k++)
        {
            ref readonly var it = ref list[k];
            var mesh = it.Mesh;
            var m = it.Matrix;
            int count = mesh.VertexCount;
            var src = mesh.VertexSpan;
            for (int j = 0; j < count; j++) positions[v + j] = m.MultiplyPoint3x4(src[j]);
            if (hasNormals)
            {
                var ns = mesh.NormalSpan;
                // Scale in the matrix changes a vector's length, so it is brought back to unit
                // length.
                for (int j = 0; j < count; j++) normals[v + j] = m.MultiplyVector(ns[j]).Normalized;
            }
            if (hasTangents)
            {
                var ts = mesh.TangentSpan;
                for (int j = 0; j < count; j++)
                {
                    var t = m.MultiplyVector(ts[j]).Normalized;
                    // W is not part of the direction and is carried over unchanged.
                    tangents[v + j] = new Vector4(t.X, t.Y, t.Z, ts[j].W);
                }
            }
            if (hasColors) mesh.ColorSpan.CopyTo(colors.AsSpan(v));
            for (int c = 0; c < Mesh.UvChannelCount; c++)
                if (layout.UvDimension(c) > 0) mesh.UvSpan(c).CopyTo(uvs[c].AsSpan(v));
            var idx = mesh.IndexSpan(it.SubMesh);
            // Indices are moved past the vertices already copied: after a 4-vertex mesh, the next
            // mesh's index 2 becomes 6.
            for (int j = 0; j < idx.Length; j++) indices[x + j] = idx[j] + v;
            v += count;
            x += idx.Length;
        }

        var merged = Pooled();
        // A reused mesh may still hold channels of an earlier batch that this layout lacks.
        merged.Clear();
        merged.SetVertices(positions.AsSpan(0, vertexTotal));
        if (hasNormals) merged.SetNormals(normals.AsSpan(0, vertexTotal));
        if (hasTangents) merged.SetTangents(tangents.AsSpan(0, vertexTotal));
        if (hasColors) merged.SetColors(colors.AsSpan(0, vertexTotal));
        for (int c = 0; c < Mesh.UvChannelCount; c++)
        {
            int dim = layout.UvDimension(c);
            if (dim > 0) merged.SetUVs(c, uvs[c].AsSpan(0, vertexTotal), dim);
        }
        merged.SetIndices(indices.AsSpan(0, indexTotal), MeshTopology.Triangles, 0, false);

        // Material, pass, block and sort keys come from the first item. The matrix becomes
        // identity because the vertices are already in world space; keeping the old one would
        // transform them twice.
        var item = first;
        item.Mesh = merged;
        item.SubMesh = 0;
        item.Matrix = Matrix4x4.Identity;
        return item;
    }

    static Mesh Pooled()
    {
        if (poolUsed == pool.Count)
        {
            var m = new Mesh { Name = "Batch" };
            m.MarkDynamic();
            pool.Add(m);
        }
        return pool[poolUsed++];
    }

    /// <summary>
    /// Replaces a short array without copying it, at least doubling to make later growth rare: from
    /// 256, a need of 300 gives 512 and a need of 600 gives 600.
    /// </summary>
    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }
}
