using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Skeleton;

/// <summary>
/// Turns a posed skeleton into mesh data: every shown attachment in draw order, positions in skeleton space
/// (z = 0), page texture coordinates, and colour = skeleton tint x slot colour x attachment colour. Runs of
/// attachments on the same page and blend become one submesh each, unless everything goes into one. Its
/// buffers are kept, so building every frame allocates nothing once they have grown.
/// </summary>
public sealed class SkeletonMeshBuilder
{
    public readonly struct Submesh
    {
        public Submesh(AtlasPage page, SlotBlendMode blend, int start, int count)
        {
            Page = page; Blend = blend; IndexStart = start; IndexCount = count;
        }

        public AtlasPage Page { get; }
        public SlotBlendMode Blend { get; }
        public int IndexStart { get; }
        public int IndexCount { get; }
    }

    Vector3[] positions = new Vector3[64];
    Vector2[] uvs = new Vector2[64];
    Color32[] colors = new Color32[64];
    int[] indices = new int[96];
    readonly List<Submesh> submeshes = new();
    Bounds bounds;

    // The attachments of the last build in mesh order: while they stay the same, their texture coordinates and
    // triangles are already in place and need not be written again.
    Attachment[] built = new Attachment[16];
    int[] builtUvVersions = new int[16];
    int builtCount;
    bool uvsChanged = true, colorsChanged = true, trianglesChanged = true;
    Mesh writtenMesh;
    int writtenVersion;

    // What the mesh was last given, so unchanged triangles need not be sent again.
    int writtenVertexCount = -1;
    readonly List<Submesh> written = new();

    // The mesh the last build's positions were handed to; the array the builder has back holds an older pose.
    Mesh handedTo;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public IReadOnlyList<Submesh> Submeshes => submeshes;
    public ReadOnlySpan<Vector3> Positions => handedTo is null ? positions.AsSpan(0, VertexCount) : handedTo.VertexSpan;
    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color32> Colors => colors.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);
    public Bounds Bounds => bounds;

    public void Build(Skeleton skeleton, bool singleSubmesh)
    {
        if (skeleton == null) throw new ArgumentNullException(nameof(skeleton));
        handedTo = null;
        // The runs are written over the last build's (clearing the list would wipe its references every build).
        int vertex = 0, index = 0, runs = 0;
        AtlasPage page = null;
        var blend = SlotBlendMode.Normal;
        int runStart = 0;
        var extent = VertexExtent.Empty;
        var tint = Vector128.Create(skeleton.R, skeleton.G, skeleton.B, skeleton.A);
        // Nothing changes the draw order while a build reads it.
        var order = CollectionsMarshal.AsSpan(skeleton.DrawOrder);
        int emitted = 0;
        bool unchanged = true;
        for (int s = 0; s < order.Length; s++)
        {
            var slot = order[s];
            var a = slot.Attachment;
            if (a == null) continue;
            var slotBlend = slot.Data.BlendMode;
            var slotPage = a.Region.Page;
            if (page == null) { page = slotPage; blend = slotBlend; }
            else if (!singleSubmesh && (slotPage != page || slotBlend != blend))
            {
                SetRun(runs++, new Submesh(page, blend, runStart, index - runStart));
                runStart = index;
                page = slotPage;
                blend = slotBlend;
            }
            int n = a.VertexCount;
            var tris = a.Triangles;
            if (positions.Length < vertex + n || uvs.Length < vertex + n || indices.Length < index + tris.Length) Grow(vertex + n, index + tris.Length);
            if (emitted == built.Length)
            {
                Array.Resize(ref built, emitted * 2);
                Array.Resize(ref builtUvVersions, emitted * 2);
            }
            bool same = unchanged && emitted < builtCount && ReferenceEquals(built[emitted], a) && builtUvVersions[emitted] == a.UvVersion;
            if (!same)
            {
                unchanged = false;
                built[emitted] = a;
                builtUvVersions[emitted] = a.UvVersion;
                MemoryMarshal.Cast<float, Vector2>(a.Uvs.Slice(0, n * 2)).CopyTo(uvs.AsSpan(vertex, n));
                var ix = indices.AsSpan(index, tris.Length);
                for (int i = 0; i < ix.Length; i++) ix[i] = vertex + tris[i];
                uvsChanged = trianglesChanged = true;
            }
            emitted++;
            var p = positions.AsSpan(vertex, n);
            // Most slots show a quad: placed here, with no call and the box kept in registers.
            if (a is RegionAttachment quad) quad.ComputeQuad(slot.Bone, p, ref extent);
            else
            {
                // A mesh widens a box of its own, so the build's box is never handed out and stays in registers.
                var own = VertexExtent.Empty;
                a.ComputeWorldPositions(slot, p, ref own);
                extent.Add(own);
            }
            var c = slot.Tint32(tint, a.Color);
            if (n > 0 && (!same || !colors[vertex].Equals(c)))
            {
                colors.AsSpan(vertex, n).Fill(c);
                colorsChanged = true;
            }
            vertex += n;
            index += tris.Length;
        }
        if (page != null) SetRun(runs++, new Submesh(page, blend, runStart, index - runStart));
        if (submeshes.Count > runs) submeshes.RemoveRange(runs, submeshes.Count - runs);
        if (emitted != builtCount) uvsChanged = colorsChanged = trianglesChanged = true;
        for (int i = emitted; i < builtCount; i++) built[i] = null;
        builtCount = emitted;
        VertexCount = vertex;
        IndexCount = index;
        bounds = new Bounds();
        if (vertex > 0) bounds.SetMinMax(new Vector3(extent.MinX, extent.MinY, 0), new Vector3(extent.MaxX, extent.MaxY, 0));
    }

    void SetRun(int i, in Submesh run)
    {
        if (i < submeshes.Count) submeshes[i] = run;
        else submeshes.Add(run);
    }

    void Grow(int vertices, int indexCount)
    {
        // The positions' array is the one a mesh handed back, so its length goes its own way.
        if (positions.Length < vertices) Array.Resize(ref positions, Math.Max(vertices, positions.Length * 2));
        if (uvs.Length < vertices)
        {
            int n = Math.Max(vertices, uvs.Length * 2);
            Array.Resize(ref uvs, n);
            Array.Resize(ref colors, n);
        }
        if (indices.Length < indexCount) Array.Resize(ref indices, Math.Max(indexCount, indices.Length * 2));
    }

    /// <summary>
    /// Writes the last build into the mesh: one submesh per run (and empty spares after them). With
    /// <paramref name="keepTriangles"/> the index lists are sent only
    /// when the vertex count or the submesh runs changed since the last write, not for every new pose.
    /// </summary>
    public void WriteTo(Mesh mesh, bool keepTriangles) => WriteTo(mesh, keepTriangles, false);

    /// <summary>
    /// As <see cref="WriteTo(Mesh, bool)"/>; with <paramref name="handOver"/> the mesh takes the positions' array
    /// itself, for a builder whose next build comes before anyone reads them from it again.
    /// </summary>
    internal void WriteTo(Mesh mesh, bool keepTriangles, bool handOver)
    {
        if (mesh == null) throw new ArgumentNullException(nameof(mesh));
        // What the mesh still holds from the last write need not be sent again; anyone else's change to it
        // moves its version.
        bool holdsLastWrite = ReferenceEquals(mesh, writtenMesh) && mesh.Version == writtenVersion;
        if (!handOver || handedTo is not null) mesh.SetVertices(Positions);
        else
        {
            positions = mesh.SwapVertices(positions, VertexCount);
            handedTo = mesh;
        }
        if (!holdsLastWrite || uvsChanged) mesh.SetUVs(0, Uvs);
        if (!holdsLastWrite || colorsChanged) mesh.SetColors(Colors);
        uvsChanged = colorsChanged = false;
        // Triangles the mesh already holds from the last write, unchanged since, are not sent again either way.
        bool sameLayout = SameLayout();
        if (!sameLayout || (!keepTriangles && (!holdsLastWrite || trianglesChanged)))
        {
            // The mesh keeps as many submeshes as it ever needed, the spare ones empty: a skeleton that shows and
            // hides an additive slot then switches runs without reallocating them. Only the first runs are drawn,
            // one material each.
            int n = Math.Max(1, submeshes.Count);
            if (mesh.SubMeshCount < n) mesh.SubMeshCount = n;
            for (int i = 0; i < mesh.SubMeshCount; i++)
            {
                var span = i < submeshes.Count ? indices.AsSpan(submeshes[i].IndexStart, submeshes[i].IndexCount) : Span<int>.Empty;
                mesh.SetTriangles(span, i, false);
            }
            writtenVertexCount = VertexCount;
            written.Clear();
            written.AddRange(submeshes);
            trianglesChanged = false;
        }
        mesh.Bounds = bounds;
        writtenMesh = mesh;
        writtenVersion = mesh.Version;
    }

    bool SameLayout()
    {
        if (writtenVertexCount != VertexCount || written.Count != submeshes.Count) return false;
        for (int i = 0; i < written.Count; i++)
            if (written[i].IndexStart != submeshes[i].IndexStart || written[i].IndexCount != submeshes[i].IndexCount) return false;
        return true;
    }
}
