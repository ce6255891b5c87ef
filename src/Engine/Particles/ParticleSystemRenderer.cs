namespace Engine.Particles;

/// <summary>
/// Draws the particle system on its object as camera-facing quads (billboards), or stretched along each
/// particle's velocity as the camera sees it, oldest particle first. Vertices are built in world space for
/// each camera; each quad's uv0 spans its texture-sheet cell (the whole texture without a sheet), so a shader
/// that applies "_MainTex_ST" on top can step cells through the property block instead. Colour and size are
/// the particle's current ones.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    sealed class CameraMesh { public Camera Camera; public Mesh Mesh; }

    readonly List<CameraMesh> meshes = new();
    Vector3[] vertices = Array.Empty<Vector3>();
    Color32[] colors = Array.Empty<Color32>();
    Vector2[] uvs = Array.Empty<Vector2>();
    int[] indices = Array.Empty<int>();
    ParticleSystem system;

    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;
    /// <summary>Stretched quads are this many sizes long, plus <see cref="VelocityScale"/> × speed.</summary>
    public float LengthScale { get; set; } = 2f;
    public float VelocityScale { get; set; }

    public ParticleSystem System => system != null && system.Alive ? system : system = GetComponent<ParticleSystem>();

    Mesh MeshFor(Camera camera)
    {
        foreach (var m in meshes) if (ReferenceEquals(m.Camera, camera)) return m.Mesh;
        var mesh = new Mesh { Name = "particles" };
        mesh.MarkDynamic();
        meshes.Add(new CameraMesh { Camera = camera, Mesh = mesh });
        return mesh;
    }

    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        matrix = Matrix4x4.Identity;
        mesh = null;
        var ps = System;
        if (ps == null || ps.ParticleCount == 0) return false;
        mesh = MeshFor(camera);
        Build(ps, camera, mesh);
        return true;
    }

    /// <summary>Fills <paramref name="into"/> with the system's quads as <paramref name="camera"/> sees them (none: looking along +z).</summary>
    public void Build(ParticleSystem ps, Camera camera, Mesh into)
    {
        var list = ps.Particles;
        int n = list.Length;
        Grow(n);
        var rot = camera != null ? camera.Transform.Rotation : Quaternion.Identity;
        Vector3 right = rot * Vector3.Right, up = rot * Vector3.Up, forward = rot * Vector3.Forward;
        bool local = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        bool stretch = RenderMode == ParticleSystemRenderMode.Stretch;
        var toWorld = ps.Transform.LocalToWorldMatrix;
        var sheet = ps.TextureSheetAnimation;
        bool cells = sheet.Enabled;
        // Looked up once per system: the size and colour over life, evaluated from the segment the last
        // particle used (particles come oldest first, so neighbours mostly share one).
        var sizeCurve = ps.SizeOverLifetime.Enabled ? ps.SizeOverLifetime.Size : null;
        var colorCurve = ps.ColorOverLifetime.Enabled ? ps.ColorOverLifetime.Color : null;
        var segments = new CurveSegments();
        float lengthScale = LengthScale, velocityScale = VelocityScale;
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref list[i];
            var pos = local ? toWorld.MultiplyPoint3x4(p.Position) : p.Position;
            float age = p.NormalizedAge;
            float size = sizeCurve is null ? p.StartSize : p.StartSize * sizeCurve.Evaluate(age, p.Lerp, ref segments.Size);
            Vector3 a, b;   // half extents across and along
            if (stretch)
            {
                var v = local ? toWorld.MultiplyVector(p.Velocity) : p.Velocity;
                var seen = right * Vector3.Dot(v, right) + up * Vector3.Dot(v, up);
                float speed = seen.Magnitude;
                var dir = speed > 1e-6f ? seen / speed : up;
                var side = Vector3.Cross(forward, dir).Normalized;
                float length = size * lengthScale + speed * velocityScale;
                // The head sits on the particle, the tail trails behind it.
                pos -= dir * (length * 0.5f);
                a = side * (size * 0.5f);
                b = dir * (length * 0.5f);
            }
            else
            {
                float r = p.Rotation * Mathf.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
                a = (right * c + up * s) * (size * 0.5f);
                b = (up * c - right * s) * (size * 0.5f);
            }
            int v0 = 4 * i;
            Vector3 q0 = pos - a - b, q1 = pos + a - b, q2 = pos + a + b, q3 = pos - a + b;
            vertices[v0] = q0;
            vertices[v0 + 1] = q1;
            vertices[v0 + 2] = q2;
            vertices[v0 + 3] = q3;
            min = Vector3.Min(Vector3.Min(Vector3.Min(Vector3.Min(min, q0), q1), q2), q3);
            max = Vector3.Max(Vector3.Max(Vector3.Max(Vector3.Max(max, q0), q1), q2), q3);
            Color32 col = colorCurve is null ? p.StartColor : p.StartColor * colorCurve.Evaluate(age, p.Lerp, ref segments.Color, ref segments.Alpha);
            colors[v0] = colors[v0 + 1] = colors[v0 + 2] = colors[v0 + 3] = col;
            if (cells)
            {
                var cell = sheet.Cell(sheet.Frame(in p), p.SheetRow);
                uvs[v0] = new Vector2(cell.X, cell.Y);
                uvs[v0 + 1] = new Vector2(cell.X + cell.Z, cell.Y);
                uvs[v0 + 2] = new Vector2(cell.X + cell.Z, cell.Y + cell.W);
                uvs[v0 + 3] = new Vector2(cell.X, cell.Y + cell.W);
            }
        }
        // The whole-texture uvs and the indices depend only on the particle's place in the list: written once.
        if (cells) wholeUvs = 0;
        else for (; wholeUvs < n; wholeUvs++)
        {
            int v0 = 4 * wholeUvs;
            uvs[v0] = new Vector2(0, 0);
            uvs[v0 + 1] = new Vector2(1, 0);
            uvs[v0 + 2] = new Vector2(1, 1);
            uvs[v0 + 3] = new Vector2(0, 1);
        }
        for (; indexed < n; indexed++)
        {
            int v0 = 4 * indexed, k0 = 6 * indexed;
            indices[k0] = v0; indices[k0 + 1] = v0 + 1; indices[k0 + 2] = v0 + 2;
            indices[k0 + 3] = v0 + 2; indices[k0 + 4] = v0 + 3; indices[k0 + 5] = v0;
        }
        // A mesh untouched since this renderer last filled it keeps its uvs and indices when they would be the same.
        bool same = ReferenceEquals(into, lastMesh) && into.Version == lastMeshVersion;
        into.SetVertices(vertices.AsSpan(0, 4 * n));
        into.SetColors(colors.AsSpan(0, 4 * n));
        if (!(same && !cells && !lastCells && lastCount == n)) into.SetUVs(0, uvs.AsSpan(0, 4 * n));
        if (!(same && lastCount == n)) into.SetTriangles(indices.AsSpan(0, 6 * n), 0, false);
        var bounds = new Bounds();
        if (n > 0) bounds.SetMinMax(min, max);
        into.Bounds = bounds;
        lastMesh = into;
        lastMeshVersion = into.Version;
        lastCount = n;
        lastCells = cells;
    }

    struct CurveSegments { public int Size, Color, Alpha; }

    Mesh lastMesh;
    int lastMeshVersion, lastCount, wholeUvs, indexed;
    bool lastCells;

    void Grow(int particles)
    {
        if (vertices.Length >= 4 * particles) return;
        int cap = Math.Max(16, Math.Max(particles, vertices.Length / 4 * 2));
        vertices = new Vector3[4 * cap];
        colors = new Color32[4 * cap];
        uvs = new Vector2[4 * cap];
        indices = new int[6 * cap];
        wholeUvs = indexed = 0;
        lastMesh = null;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var m in meshes) Destroy(m.Mesh);
        meshes.Clear();
    }
}
