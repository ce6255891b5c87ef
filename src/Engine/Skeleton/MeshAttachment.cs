/*
 * Holds a mesh's geometry and turns it into world vertices from the current bones and the slot's
 * deform offsets. The constructor checks that the arrays agree in length, because the compute
 * methods walk them with running cursors and no checks of their own. Whether bones is null picks
 * the unweighted or the weighted path throughout. ComputeWorldVertices and ComputeWorldPositions
 * do the same sums for different outputs, so a change to one belongs in the other too. Texture
 * coordinates are worked out separately, by UpdateRegion.
 */
namespace Engine.Skeleton;

/// <summary>
/// A textured triangle mesh. Unweighted, its vertices are points in the slot's bone space. Weighted, each
/// vertex is the weighted sum of one point per influencing bone, each in that bone's space. A deform
/// timeline adds offsets: one (x, y) per vertex unweighted, one per influence weighted.
/// </summary>
public sealed class MeshAttachment : Attachment
{
    readonly float[] regionUvs;
    /// <summary>
    /// Page coordinates derived from regionUvs; UpdateRegion overwrites them in place.
    /// </summary>
    readonly float[] uvs;
    readonly int[] triangles;
    readonly float[] vertices;
    /// <summary>
    /// Runs of a count followed by that many bone indices: 2, 0, 3, 1, 3 means vertex 0 follows
    /// bones 0 and 3, and vertex 1 follows bone 3 alone.
    /// </summary>
    readonly int[] bones;

    /// <param name="regionUvs">Two floats per vertex, each 0 to 1 across the region's original rectangle.</param>
    /// <param name="vertices">Unweighted: x, y per vertex. Weighted: x, y, weight per influence.</param>
    /// <param name="bones">None for an unweighted mesh; else per vertex its influence count, then that many bone indices.</param>
    public MeshAttachment(string name, AtlasRegion region, float[] regionUvs, int[] triangles, float[] vertices, int[] bones)
        : base(name)
    {
        Region = region ?? throw new ArgumentNullException(nameof(region));
        // The arrays are kept, not copied, so changing them after construction would bypass the
        // checks below.
        this.regionUvs = regionUvs ?? throw new ArgumentNullException(nameof(regionUvs));
        this.triangles = triangles ?? throw new ArgumentNullException(nameof(triangles));
        this.vertices = vertices ?? throw new ArgumentNullException(nameof(vertices));
        this.bones = bones;
        if (regionUvs.Length % 2 != 0) throw new InvalidDataException($"mesh '{name}' has an odd number of uv values");
        int n = regionUvs.Length / 2;
        if (triangles.Length % 3 != 0) throw new InvalidDataException($"mesh '{name}' has {triangles.Length} indices, not whole triangles");
        // The unsigned cast turns a negative index into a huge one, so a single comparison covers
        // both ends of the range.
        foreach (int t in triangles)
            if ((uint)t >= (uint)n) throw new InvalidDataException($"mesh '{name}' has index {t} outside its {n} vertices");
        if (bones == null)
        {
            if (vertices.Length != n * 2) throw new InvalidDataException($"mesh '{name}' has {vertices.Length / 2} vertices for {n} uvs");
            DeformLength = n * 2;
        }
        else
        {
            int influences = 0, v = 0, b = 0;
            for (; b < bones.Length && v < n; v++)
            {
                int count = bones[b];
                // The last bone index of this run sits at b + count, which must still lie inside
                // the array. A count of zero is refused, so each weighted vertex has at least one
                // bone.
                if (count <= 0 || b + count >= bones.Length)
                    throw new InvalidDataException($"mesh '{name}' vertex {v} has {count} influences");
                b += 1 + count;
                influences += count;
            }
            // The walk stops when either the vertices or the runs are used up; both must end
            // together, or some vertex lacks weights or some data is left over.
            if (v != n || b != bones.Length) throw new InvalidDataException($"mesh '{name}' has weights for {v} of {n} vertices");
            if (vertices.Length != influences * 3) throw new InvalidDataException($"mesh '{name}' has {vertices.Length} values for {influences} influences");
            // Two offsets per influence, not per vertex: runs of 2 and 1 bones make 3 influences,
            // so 9 floats in vertices and 6 offsets.
            DeformLength = influences * 2;
        }
        uvs = new float[regionUvs.Length];
        SetShape(n, triangles);
        UpdateRegion();
    }

    public bool IsWeighted => bones != null;
    public override ReadOnlySpan<float> Uvs => uvs;
    public ReadOnlySpan<float> RegionUvs => regionUvs;
    public ReadOnlySpan<float> Vertices => vertices;
    public ReadOnlySpan<int> Bones => bones;

    /// <summary>How many offsets a deform key of this mesh holds.</summary>
    public int DeformLength { get; }

    /// <summary>
    /// Needed again whenever the region's place on its page changes. The uvs array stays the same
    /// object, so the raised UvVersion is what shows that its contents were rewritten.
    /// </summary>
    public void UpdateRegion()
    {
        UvVersion++;
        for (int i = 0; i < regionUvs.Length; i += 2) Region.PageUv(regionUvs[i], regionUvs[i + 1], out uvs[i], out uvs[i + 1]);
    }

    public override void ComputeWorldVertices(Slot slot, Span<float> world)
    {
        var deform = slot.DeformFor(this);
        int n = VertexCount;
        if (bones == null)
        {
            var b = slot.Bone;
            for (int i = 0; i < n * 2; i += 2)
            {
                float x = vertices[i], y = vertices[i + 1];
                if (!deform.IsEmpty) { x += deform[i]; y += deform[i + 1]; }
                // The bone's 2x2 matrix, then its position: with A and D at 2, B and C at 0 and a
                // position of (10, 5), the point (3, 1) lands at (16, 7).
                world[i] = b.A * x + b.B * y + b.WorldX;
                world[i + 1] = b.C * x + b.D * y + b.WorldY;
            }
            return;
        }
        var skeletonBones = slot.Skeleton.BoneArray;
        // Three cursors run on across vertices and are never reset: per influence bi moves 1, vi 3
        // and di 2, and bi moves 1 more for each count. Skipping an influence without moving all
        // three would misread everything after it.
        int bi = 0, vi = 0, di = 0;
        for (int w = 0; w < n * 2; w += 2)
        {
            float wx = 0, wy = 0;
            int count = bones[bi++];
            for (int k = 0; k < count; k++, vi += 3, di += 2)
            {
                // The index refers to the skeleton's own bone order, so the mesh must be used with
                // a skeleton that has those bones.
                var bone = skeletonBones[bones[bi++]];
                float x = vertices[vi], y = vertices[vi + 1], weight = vertices[vi + 2];
                if (!deform.IsEmpty) { x += deform[di]; y += deform[di + 1]; }
                // Weights are not normalised here; they need to sum to 1 for the vertex to stay in
                // place. World x of 10 and 20 with weights 0.25 and 0.75 gives 17.5.
                wx += (bone.A * x + bone.B * y + bone.WorldX) * weight;
                wy += (bone.C * x + bone.D * y + bone.WorldY) * weight;
            }
            world[w] = wx;
            world[w + 1] = wy;
        }
    }

    /// <summary>
    /// Writes z as 0 and widens the extent it is given without clearing it, so one extent can
    /// gather several attachments.
    /// </summary>
    internal override void ComputeWorldPositions(Slot slot, Span<Vector3> positions, ref VertexExtent extent)
    {
        var deform = slot.DeformFor(this);
        int n = VertexCount;
        // Throws if the buffer holds fewer than n positions; a longer one keeps its tail
        // untouched, and the loops below can run to positions.Length.
        positions = positions.Slice(0, n);
        var e = extent;
        // The loops come twice, with and without deform offsets, so the common undeformed case tests nothing per vertex.
        if (bones == null)
        {
            var b = slot.Bone;
            float a = b.A, bb = b.B, c = b.C, d = b.D, wx = b.WorldX, wy = b.WorldY;
            var xy = vertices.AsSpan(0, n * 2);
            if (deform.IsEmpty)
            {
                for (int i = 0; i < positions.Length; i++)
                {
                    float x = xy[i * 2], y = xy[i * 2 + 1];
                    float px = a * x + bb * y + wx, py = c * x + d * y + wy;
                    positions[i] = new Vector3(px, py, 0);
                    e.Add(px, py);
                }
            }
            else
            {
                deform = deform.Slice(0, n * 2);
                for (int i = 0; i < positions.Length; i++)
                {
                    float x = xy[i * 2] + deform[i * 2], y = xy[i * 2 + 1] + deform[i * 2 + 1];
                    float px = a * x + bb * y + wx, py = c * x + d * y + wy;
                    positions[i] = new Vector3(px, py, 0);
                    e.Add(px, py);
                }
            }
            // The extent was grown in the local copy e, so each way out has to store it back or
            // the caller loses these vertices.
            extent = e;
            return;
        }
        var skeletonBones = slot.Skeleton.BoneArray;
        var influences = bones;
        var weighted = vertices;
        int bi = 0, vi = 0, di = 0;
        // The weighted path keeps a single loop and tests this flag per influence.
        bool deformed = !deform.IsEmpty;
        for (int w = 0; w < positions.Length; w++)
        {
            float px = 0, py = 0;
            int count = influences[bi++];
            for (int k = 0; k < count; k++, vi += 3, di += 2)
            {
                var bone = skeletonBones[influences[bi++]];
                float x = weighted[vi], y = weighted[vi + 1], weight = weighted[vi + 2];
                if (deformed) { x += deform[di]; y += deform[di + 1]; }
                px += (bone.A * x + bone.B * y + bone.WorldX) * weight;
                py += (bone.C * x + bone.D * y + bone.WorldY) * weight;
            }
            positions[w] = new Vector3(px, py, 0);
            e.Add(px, py);
        }
        extent = e;
    }
}
