using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    Vector2[] uvs = Array.Empty<Vector2>();
    int[] indices = Array.Empty<int>();
    float[] sizes = Array.Empty<float>(), ages = Array.Empty<float>(), channels = Array.Empty<float>();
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

    // A camera that cannot see any quad the particles make now gets no mesh built; the system simulates on all the same.
    public override void Collect(Camera camera, DrawList list)
    {
        var ps = System;
        if (ps == null || ps.ParticleCount == 0 || MaterialCount == 0) return;
        if (list.Frustum.Culls && !list.Frustum.Sees(Reach(ps))) return;
        base.Collect(camera, list);
    }

    /// <summary>
    /// A world box that holds every quad the system's live particles make now, whatever the camera: their
    /// positions' box grown by the farthest a corner can lie from its particle at the largest size the start
    /// sizes and the size over life reach (half a diagonal, or a stretched quad's length and half its width).
    /// </summary>
    internal Bounds Reach(ParticleSystem ps)
    {
        var list = ps.Particles;
        float startSize = 0, speed2 = 0;
        bool stretch = RenderMode == ParticleSystemRenderMode.Stretch;
        // Positions four floats at a time, x, y and z in the first three lanes (the fourth is the velocity's x).
        var lo = Vector128.Create(float.MaxValue);
        var hi = Vector128.Create(float.MinValue);
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var p = ref list[i];
            var at = Vector128.LoadUnsafe(ref Unsafe.As<Vector3, float>(ref Unsafe.AsRef(in p.Position)));
            lo = Vector128.Min(lo, at);
            hi = Vector128.Max(hi, at);
            startSize = MathF.Max(startSize, MathF.Abs(p.StartSize));
            if (stretch) speed2 = MathF.Max(speed2, p.Velocity.SqrMagnitude);
        }
        var box = new Bounds();
        box.SetMinMax(new Vector3(lo[0], lo[1], lo[2]), new Vector3(hi[0], hi[1], hi[2]));
        bool local = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = ps.Transform.LocalToWorldMatrix;
        if (local) box = TransformBounds(box, toWorld);
        float size = startSize * (ps.SizeOverLifetime.Enabled ? ps.SizeOverLifetime.Size.MaxMagnitude() : 1f);
        float reach;
        if (stretch)
        {
            // The matrix stretches no velocity by more than its linear part's Frobenius norm.
            float speed = MathF.Sqrt(speed2) * (local ? LinearNorm(toWorld) : 1f);
            reach = size * MathF.Abs(LengthScale) + speed * MathF.Abs(VelocityScale) + size * 0.5f;
        }
        else reach = size * 0.70711f;
        // A little over, for the rounding of the quads' own arithmetic.
        box.Expand(2f * (reach * 1.001f + 1e-5f));
        return box;
    }

    static float LinearNorm(in Matrix4x4 m)
    {
        float sum = 0;
        for (int r = 0; r < 3; r++)
        for (int c = 0; c < 3; c++) sum += m[r, c] * m[r, c];
        return MathF.Sqrt(sum);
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
        var toWorld = ps.Transform.LocalToWorldMatrix;
        var sheet = ps.TextureSheetAnimation;
        bool cells = sheet.Enabled;
        // A mesh untouched since this renderer last filled it keeps its uvs and indices when they would be the same.
        bool same = ReferenceEquals(into, lastMesh) && into.Version == lastMeshVersion;
        // One short pass per output, straight into the mesh: each loop keeps what it needs in registers.
        var vertices = into.FillVertices(4 * n);
        ParticleSizes.Fill(ps, list, ages.AsSpan(0, n), sizes.AsSpan(0, n), channels.AsSpan(0, n));
        ParticleColors.Fill(ps, list, ages, channels, into.FillColors(4 * n));
        Vector3 min = default, max = default;
        bool boxed = false;
        if (RenderMode == ParticleSystemRenderMode.Stretch) Stretched(list, local, toWorld, right, up, forward, vertices);
        else boxed = Billboards(list, local, toWorld, right, up, vertices, out min, out max);
        if (cells) Cells(sheet, list);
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
        if (!(same && !cells && !lastCells && lastCount == n)) into.SetUVs(0, uvs.AsSpan(0, 4 * n));
        if (!(same && lastCount == n)) into.SetTriangles(indices.AsSpan(0, 6 * n), 0, false);
        var bounds = new Bounds();
        if (n > 0)
        {
            if (!boxed) QuadBounds(vertices, out min, out max);
            bounds.SetMinMax(min, max);
        }
        into.Bounds = bounds;
        lastMesh = into;
        lastMeshVersion = into.Version;
        lastCount = n;
        lastCells = cells;
    }

    // The corners' box comes out too where the hardware's min and max find the one QuadBounds would (see there);
    // false where they may not.
    bool Billboards(ReadOnlySpan<Particle> list, bool local, in Matrix4x4 toWorld, Vector3 right, Vector3 up, Span<Vector3> into, out Vector3 min, out Vector3 max)
    {
        var lo = Vector128.Create(float.MaxValue);
        var hi = Vector128.Create(float.MinValue);
        var sum = Vector128<float>.Zero;   // NaN once any corner is one
        // MultiplyPoint3x4's transform, its rows kept in registers.
        Vector128<float> rowX = toWorld.m.X.AsVector128(), rowY = toWorld.m.Y.AsVector128(), rowZ = toWorld.m.Z.AsVector128(), rowW = toWorld.m.W.AsVector128();
        var size = sizes.AsSpan(0, list.Length);
        // The unturned quad's axes, as the turned ones' arithmetic gives them for a turn of +0.
        var across = Lanes(right * 1f + up * 0f);
        var along = Lanes(up * 1f - right * 0f);
        Vector128<float> vr = Lanes(right), vu = Lanes(up);
        ref float corner = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(into));
        for (int i = 0; i < size.Length; i++)
        {
            ref readonly var p = ref list[i];
            // MultiplyPoint3x4's transform, kept in four lanes (the fourth, w, is written over).
            var pos = local ? ToWorld(p.Position, rowX, rowY, rowZ, rowW) : Lanes(p.Position);
            var half = Vector128.Create(size[i] * 0.5f);
            float r = p.Rotation * Mathf.Deg2Rad;
            Vector128<float> a, b;   // half extents across and along
            if (BitConverter.SingleToInt32Bits(r) == 0) { a = across * half; b = along * half; }
            else
            {
                var c = Vector128.Create(MathF.Cos(r));
                var s = Vector128.Create(MathF.Sin(r));
                a = (vr * c + vu * s) * half;
                b = (vu * c - vr * s) * half;
            }
            Vector128<float> back = pos - a, front = pos + a;
            // Each corner is stored as four floats: the fourth lands where the next corner (or the next
            // particle's first corner) is written after it. The last particle's last corner goes in three.
            nuint at = (nuint)(12 * i);
            Vector128<float> c0 = back - b, c1 = front - b, c2 = front + b, last = back + b;
            c0.StoreUnsafe(ref corner, at);
            c1.StoreUnsafe(ref corner, at + 3);
            c2.StoreUnsafe(ref corner, at + 6);
            if (i + 1 < size.Length) last.StoreUnsafe(ref corner, at + 9);
            else into[4 * i + 3] = new Vector3(last[0], last[1], last[2]);
            lo = Vector128.MinNative(lo, Vector128.MinNative(Vector128.MinNative(c0, c1), Vector128.MinNative(c2, last)));
            hi = Vector128.MaxNative(hi, Vector128.MaxNative(Vector128.MaxNative(c0, c1), Vector128.MaxNative(c2, last)));
            sum += (c0 + c1) + (c2 + last);
        }
        min = new Vector3(lo[0], lo[1], lo[2]);
        max = new Vector3(hi[0], hi[1], hi[2]);
        // Only x, y and z count: the fourth lane is whatever the arithmetic left there.
        var odd = (~Vector128.Equals(sum, sum) | Vector128.Equals(lo, Vector128<float>.Zero) | Vector128.Equals(hi, Vector128<float>.Zero)).AsUInt32();
        return (odd & Vector128.Create(~0u, ~0u, ~0u, 0u)) == Vector128<uint>.Zero;
    }

    void Stretched(ReadOnlySpan<Particle> list, bool local, in Matrix4x4 toWorld, Vector3 right, Vector3 up, Vector3 forward, Span<Vector3> into)
    {
        float lengthScale = LengthScale, velocityScale = VelocityScale;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var p = ref list[i];
            var pos = local ? toWorld.MultiplyPoint3x4(p.Position) : p.Position;
            float size = sizes[i];
            var v = local ? toWorld.MultiplyVector(p.Velocity) : p.Velocity;
            var seen = right * Vector3.Dot(v, right) + up * Vector3.Dot(v, up);
            float speed = seen.Magnitude;
            var dir = speed > 1e-6f ? seen / speed : up;
            var side = Vector3.Cross(forward, dir).Normalized;
            float length = size * lengthScale + speed * velocityScale;
            // The head sits on the particle, the tail trails behind it.
            pos -= dir * (length * 0.5f);
            Quad(into, 4 * i, pos, side * (size * 0.5f), dir * (length * 0.5f));
        }
    }

    // The same arithmetic as the numerics library's transform of a point (the fourth lane is its w).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> ToWorld(Vector3 p, Vector128<float> x, Vector128<float> y, Vector128<float> z, Vector128<float> w) =>
        Vector128.MultiplyAddEstimate(z, Vector128.Create(p.Z), Vector128.MultiplyAddEstimate(y, Vector128.Create(p.Y), x * p.X)) + w;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Lanes(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, 0f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Quad(Span<Vector3> into, int v0, Vector3 pos, Vector3 a, Vector3 b)
    {
        into[v0] = pos - a - b;
        into[v0 + 1] = pos + a - b;
        into[v0 + 2] = pos + a + b;
        into[v0 + 3] = pos - a + b;
    }

    void Cells(TextureSheetAnimationModule sheet, ReadOnlySpan<Particle> list)
    {
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var p = ref list[i];
            var cell = sheet.Cell(sheet.Frame(in p), p.SheetRow);
            int v0 = 4 * i;
            uvs[v0] = new Vector2(cell.X, cell.Y);
            uvs[v0 + 1] = new Vector2(cell.X + cell.Z, cell.Y);
            uvs[v0 + 2] = new Vector2(cell.X + cell.Z, cell.Y + cell.W);
            uvs[v0 + 3] = new Vector2(cell.X, cell.Y + cell.W);
        }
    }

    // The corners' least and greatest coordinates, four floats at a time: a quad's four corners are twelve
    // floats, three vectors whose lanes hold x, y and z in turn. Vector min and max treat NaN and signed zeros as
    // MathF.Min and MathF.Max do, so the box is the one a corner-by-corner pass finds.
    internal static void QuadBounds(ReadOnlySpan<Vector3> corners, out Vector3 min, out Vector3 max)
    {
        if (!QuadBounds(corners, out min, out max, exact: false)) QuadBounds(corners, out min, out max, exact: true);
    }

    // The hardware's own min and max give MathF's answer unless a coordinate is NaN or an extreme is a zero (whose
    // sign they may miss): the cheap pass says so, and the exact pass, whose vector min and max treat NaN and
    // signed zeros as MathF.Min and MathF.Max do, runs only then.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool QuadBounds(ReadOnlySpan<Vector3> corners, out Vector3 min, out Vector3 max, bool exact)
    {
        var floats = MemoryMarshal.Cast<Vector3, float>(corners);
        var lo0 = Vector128.Create(float.MaxValue); Vector128<float> lo1 = lo0, lo2 = lo0;
        var hi0 = Vector128.Create(float.MinValue); Vector128<float> hi1 = hi0, hi2 = hi0;
        var odd = Vector128<float>.Zero;
        ref float f = ref MemoryMarshal.GetReference(floats);
        for (int i = 0; i + 12 <= floats.Length; i += 12)
        {
            var a = Vector128.LoadUnsafe(ref f, (nuint)i);
            var b = Vector128.LoadUnsafe(ref f, (nuint)(i + 4));
            var c = Vector128.LoadUnsafe(ref f, (nuint)(i + 8));
            if (exact)
            {
                lo0 = Vector128.Min(lo0, a); hi0 = Vector128.Max(hi0, a);
                lo1 = Vector128.Min(lo1, b); hi1 = Vector128.Max(hi1, b);
                lo2 = Vector128.Min(lo2, c); hi2 = Vector128.Max(hi2, c);
            }
            else
            {
                lo0 = Vector128.MinNative(lo0, a); hi0 = Vector128.MaxNative(hi0, a);
                lo1 = Vector128.MinNative(lo1, b); hi1 = Vector128.MaxNative(hi1, b);
                lo2 = Vector128.MinNative(lo2, c); hi2 = Vector128.MaxNative(hi2, c);
                odd |= ~(Vector128.Equals(a, a) & Vector128.Equals(b, b) & Vector128.Equals(c, c));
            }
        }
        if (!exact)
        {
            var zero = Vector128<float>.Zero;
            odd |= Vector128.Equals(lo0, zero) | Vector128.Equals(lo1, zero) | Vector128.Equals(lo2, zero)
                 | Vector128.Equals(hi0, zero) | Vector128.Equals(hi1, zero) | Vector128.Equals(hi2, zero);
            if (odd.AsUInt32() != Vector128<uint>.Zero) { min = max = default; return false; }
        }
        // Lanes: lo0 = x y z x, lo1 = y z x y, lo2 = z x y z.
        min = new Vector3(
            MathF.Min(MathF.Min(lo0[0], lo0[3]), MathF.Min(lo1[2], lo2[1])),
            MathF.Min(MathF.Min(lo0[1], lo1[0]), MathF.Min(lo1[3], lo2[2])),
            MathF.Min(MathF.Min(lo0[2], lo1[1]), MathF.Min(lo2[0], lo2[3])));
        max = new Vector3(
            MathF.Max(MathF.Max(hi0[0], hi0[3]), MathF.Max(hi1[2], hi2[1])),
            MathF.Max(MathF.Max(hi0[1], hi1[0]), MathF.Max(hi1[3], hi2[2])),
            MathF.Max(MathF.Max(hi0[2], hi1[1]), MathF.Max(hi2[0], hi2[3])));
        return true;
    }

    Mesh lastMesh;
    int lastMeshVersion, lastCount, wholeUvs, indexed;
    bool lastCells;

    void Grow(int particles)
    {
        if (sizes.Length >= particles) return;
        int cap = Math.Max(16, Math.Max(particles, sizes.Length * 2));
        uvs = new Vector2[4 * cap];
        indices = new int[6 * cap];
        sizes = new float[cap];
        ages = new float[cap];
        channels = new float[4 * cap];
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
