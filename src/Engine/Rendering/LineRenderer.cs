/*
 * Turns a list of points into a camera-facing strip of triangles. The setters only change the
 * points and style values; PrepareMesh reads them and rebuilds the geometry on each call, with
 * World resolving points and Grow sizing the scratch arrays. The single mesh is rewritten per
 * call, so its contents suit only the camera last prepared for.
 */
namespace Engine.Rendering;

/// <summary>
/// A ribbon through a list of points, turned to face the camera, its width and colour running from the start
/// values to the end values along its length. Points are in world space, or in the object's space when
/// <see cref="UseWorldSpace"/> is off. Draws with "Engine/Sprite" unless a material is set.
/// </summary>
public sealed class LineRenderer : Renderer
{
    readonly List<Vector3> points = new();
    readonly Mesh mesh = new() { Name = "Line" };
    Vector3[] verts = new Vector3[8];
    Color32[] colors = new Color32[8];
    Vector2[] uvs = new Vector2[8];
    int[] tris = new int[12];

    public LineRenderer()
    {
        SharedMaterial = SpriteRendererBase.DefaultMaterial;
        mesh.MarkDynamic();
    }

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => points.Count;
        set
        {
            // A negative count is taken as 0. Shrinking drops points from the end, and growing
            // adds points at the origin.
            int n = Math.Max(0, value);
            if (points.Count > n) points.RemoveRange(n, points.Count - n);
            while (points.Count < n) points.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends.
        if ((uint)index >= (uint)points.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} of {points.Count}.");
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)points.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} of {points.Count}.");
        return points[index];
    }

    public void SetPositions(Vector3[] positions)
    {
        points.Clear();
        if (positions != null) points.AddRange(positions);
    }

    /// <summary>Copies the points into <paramref name="into"/>; returns how many there are.</summary>
    public int GetPositions(Vector3[] into)
    {
        // The return value can exceed what was copied: 5 points into an array of 3 copies 3 and
        // returns 5.
        if (into == null) return points.Count;
        int n = Math.Min(into.Length, points.Count);
        for (int i = 0; i < n; i++) into[i] = points[i];
        return points.Count;
    }

    protected override bool PrepareMesh(Camera camera, out Mesh result, out Matrix4x4 matrix)
    {
        result = mesh;
        // Vertices are written in world space even when the points are local, so the matrix must
        // stay identity or the transform would apply twice.
        matrix = Matrix4x4.Identity;
        int n = points.Count;
        if (n < 2 || camera is null) return false;
        var toWorld = Transform.LocalToWorldMatrix;
        int segments = Loop ? n : n - 1;
        // A loop repeats its first point at the end so the closing segment reaches a fraction of
        // 1: 4 looped points give 4 segments, 5 vertex pairs and 24 indices.
        int count = segments + 1;
        Grow(count * 2, segments * 6);

        float total = 0;
        for (int i = 0; i < segments; i++) total += (World(i + 1, toWorld) - World(i, toWorld)).Magnitude;
        var camPos = camera.Transform.Position;
        var camFwd = camera.Transform.Forward;
        float along = 0;
        for (int i = 0; i < count; i++)
        {
            var p = World(i, toWorld);
            // Direction runs from the previous to the next point, so adjoining segments share one
            // vertex pair; open ends use themselves as the missing neighbour.
            var prev = World(i == 0 ? (Loop ? n - 1 : 0) : i - 1, toWorld);
            var next = World(i == count - 1 && !Loop ? n - 1 : i + 1, toWorld);
            var dir = (next - prev).Normalized;
            // Coinciding neighbours give no direction, as in a two-point loop, so a fixed axis
            // stands in.
            if (dir.SqrMagnitude < 1e-10f) dir = Vector3.Right;
            var view = camera.Orthographic ? camFwd : (p - camPos).Normalized;
            var side = Vector3.Cross(dir, view).Normalized;
            // A line pointing straight along the view has no sideways direction either.
            if (side.SqrMagnitude < 1e-10f) side = Vector3.Up;
            if (i > 0) along += (p - World(i - 1, toWorld)).Magnitude;
            // With all points in one place the length is 0, so the fraction goes by index instead
            // of dividing by it.
            float f = total > 0 ? along / total : (float)i / Math.Max(1, count - 1);
            // Half the width goes to each side: widths 0.1 to 0.3, multiplier 2 and fraction 0.5
            // give 0.2.
            float half = 0.5f * WidthMultiplier * (StartWidth + (EndWidth - StartWidth) * f);
            Color32 c = Color.Lerp(StartColor, EndColor, f);
            verts[i * 2] = p - side * half;
            verts[i * 2 + 1] = p + side * half;
            colors[i * 2] = colors[i * 2 + 1] = c;
            uvs[i * 2] = new Vector2(f, 0);
            uvs[i * 2 + 1] = new Vector2(f, 1);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2, t = s * 6;
            tris[t] = a; tris[t + 1] = a + 2; tris[t + 2] = a + 3;
            tris[t + 3] = a; tris[t + 4] = a + 3; tris[t + 5] = a + 1;
        }
        mesh.Clear();
        // Vertices go in before triangles, which are checked against the vertex count and set the
        // bounds from the positions.
        mesh.SetVertices(verts.AsSpan(0, count * 2));
        mesh.SetColors(colors.AsSpan(0, count * 2));
        mesh.SetUVs(0, (ReadOnlySpan<Vector2>)uvs.AsSpan(0, count * 2));
        mesh.SetTriangles(tris.AsSpan(0, segments * 6), 0);
        return true;
    }

    Vector3 World(int i, in Matrix4x4 toWorld)
    {
        // The remainder wraps a loop's index past the end back to the first points.
        var p = points[i % points.Count];
        return UseWorldSpace ? p : toWorld.MultiplyPoint3x4(p);
    }

    void Grow(int v, int t)
    {
        // The three vertex arrays share one length, so one test covers them; old contents are
        // dropped because PrepareMesh rewrites every entry it uses.
        if (verts.Length < v) { verts = new Vector3[v * 2]; colors = new Color32[v * 2]; uvs = new Vector2[v * 2]; }
        if (tris.Length < t) tris = new int[t * 2];
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        // This renderer created the mesh, so it must destroy it too.
        Destroy(mesh);
    }
}
