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
        Vector3 right = rot * Vector3.Right, up = rot * Vector3.Up;
        bool local = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = ps.Transform.LocalToWorldMatrix;
        var sheet = ps.TextureSheetAnimation;
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref list[i];
            var pos = local ? toWorld.MultiplyPoint3x4(p.Position) : p.Position;
            float size = ps.CurrentSize(in p);
            Vector3 a, b;   // half extents across and along
            if (RenderMode == ParticleSystemRenderMode.Stretch)
            {
                var v = local ? toWorld.MultiplyVector(p.Velocity) : p.Velocity;
                var seen = right * Vector3.Dot(v, right) + up * Vector3.Dot(v, up);
                float speed = seen.Magnitude;
                var dir = speed > 1e-6f ? seen / speed : up;
                var side = Vector3.Cross(rot * Vector3.Forward, dir).Normalized;
                float length = size * LengthScale + speed * VelocityScale;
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
            vertices[v0] = pos - a - b;
            vertices[v0 + 1] = pos + a - b;
            vertices[v0 + 2] = pos + a + b;
            vertices[v0 + 3] = pos - a + b;
            for (int k = 0; k < 4; k++) { min = Vector3.Min(min, vertices[v0 + k]); max = Vector3.Max(max, vertices[v0 + k]); }
            Color32 col = ps.CurrentColor(in p);
            colors[v0] = colors[v0 + 1] = colors[v0 + 2] = colors[v0 + 3] = col;
            var cell = sheet.Enabled ? sheet.Cell(sheet.Frame(in p), p.SheetRow) : new Vector4(0, 0, 1, 1);
            uvs[v0] = new Vector2(cell.X, cell.Y);
            uvs[v0 + 1] = new Vector2(cell.X + cell.Z, cell.Y);
            uvs[v0 + 2] = new Vector2(cell.X + cell.Z, cell.Y + cell.W);
            uvs[v0 + 3] = new Vector2(cell.X, cell.Y + cell.W);
            int k0 = 6 * i;
            indices[k0] = v0; indices[k0 + 1] = v0 + 1; indices[k0 + 2] = v0 + 2;
            indices[k0 + 3] = v0 + 2; indices[k0 + 4] = v0 + 3; indices[k0 + 5] = v0;
        }
        into.SetVertices(vertices.AsSpan(0, 4 * n));
        into.SetColors(colors.AsSpan(0, 4 * n));
        into.SetUVs(0, uvs.AsSpan(0, 4 * n));
        into.SetTriangles(indices.AsSpan(0, 6 * n), 0, false);
        var bounds = new Bounds();
        if (n > 0) bounds.SetMinMax(min, max);
        into.Bounds = bounds;
    }

    void Grow(int particles)
    {
        if (vertices.Length >= 4 * particles) return;
        int cap = Math.Max(16, Math.Max(particles, vertices.Length / 4 * 2));
        vertices = new Vector3[4 * cap];
        colors = new Color32[4 * cap];
        uvs = new Vector2[4 * cap];
        indices = new int[6 * cap];
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var m in meshes) Destroy(m.Mesh);
        meshes.Clear();
    }
}
