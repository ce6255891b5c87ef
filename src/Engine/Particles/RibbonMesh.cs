namespace Engine.Particles;

/// <summary>
/// Builds a camera-facing strip through a list of world points: at each point two vertices, half the width
/// to either side across the strip's direction as the camera sees it. Width and colour come from the point's
/// place along the strip, 0 at the first point and 1 at the last; u runs along the strip (0 to 1), v across
/// (0 one side, 1 the other). Places along the strip go by distance travelled, so uneven point spacing does not
/// bunch the colours. Storage is kept, so rebuilding allocates nothing.
/// </summary>
public sealed class RibbonMesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Color32[] colors = Array.Empty<Color32>();
    Vector2[] uvs = Array.Empty<Vector2>();
    int[] indices = Array.Empty<int>();

    public Mesh Mesh { get; } = new() { Name = "ribbon" };

    public RibbonMesh() => Mesh.MarkDynamic();

    /// <summary>Fills <see cref="Mesh"/>; false when fewer than two points make no strip.</summary>
    public bool Build(ReadOnlySpan<Vector3> points, AnimationCurve widthCurve, float widthMultiplier, Gradient gradient, Camera camera)
    {
        int n = points.Length;
        if (n < 2) { Mesh.Clear(); return false; }
        Grow(n);
        var forward = camera != null ? camera.Transform.Rotation * Vector3.Forward : Vector3.Forward;
        bool perspective = camera != null && !camera.Orthographic;
        var eye = camera != null ? camera.Transform.Position : Vector3.Zero;
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector3.Distance(points[i - 1], points[i]);
        float travelled = 0;
        Vector3 min = points[0], max = points[0];
        for (int i = 0; i < n; i++)
        {
            var along = i == 0 ? points[1] - points[0] : i == n - 1 ? points[n - 1] - points[n - 2] : points[i + 1] - points[i - 1];
            var view = perspective ? (points[i] - eye).Normalized : forward;
            var side = Vector3.Cross(view, along).Normalized;
            if (side == Vector3.Zero) side = camera != null ? camera.Transform.Rotation * Vector3.Up : Vector3.Up;
            if (i > 0) travelled += Vector3.Distance(points[i - 1], points[i]);
            float t = total > 0 ? travelled / total : (float)i / (n - 1);
            float half = 0.5f * widthMultiplier * (widthCurve?.Evaluate(t) ?? 1f);
            vertices[2 * i] = points[i] + side * half;
            vertices[2 * i + 1] = points[i] - side * half;
            Color32 c = gradient?.Evaluate(t) ?? Color.White;
            colors[2 * i] = c;
            colors[2 * i + 1] = c;
            uvs[2 * i] = new Vector2(t, 1);
            uvs[2 * i + 1] = new Vector2(t, 0);
            min = Vector3.Min(min, Vector3.Min(vertices[2 * i], vertices[2 * i + 1]));
            max = Vector3.Max(max, Vector3.Max(vertices[2 * i], vertices[2 * i + 1]));
        }
        for (int i = 0; i < n - 1; i++)
        {
            int v = 2 * i, k = 6 * i;
            indices[k] = v; indices[k + 1] = v + 1; indices[k + 2] = v + 2;
            indices[k + 3] = v + 2; indices[k + 4] = v + 1; indices[k + 5] = v + 3;
        }
        Mesh.SetVertices(vertices.AsSpan(0, 2 * n));
        Mesh.SetColors(colors.AsSpan(0, 2 * n));
        Mesh.SetUVs(0, uvs.AsSpan(0, 2 * n));
        Mesh.SetTriangles(indices.AsSpan(0, 6 * (n - 1)), 0, false);
        var b = new Bounds();
        b.SetMinMax(min, max);
        Mesh.Bounds = b;
        return true;
    }

    void Grow(int points)
    {
        if (vertices.Length >= 2 * points) return;
        int cap = Math.Max(8, points * 2);
        vertices = new Vector3[2 * cap];
        colors = new Color32[2 * cap];
        uvs = new Vector2[2 * cap];
        indices = new int[6 * cap];
    }
}
