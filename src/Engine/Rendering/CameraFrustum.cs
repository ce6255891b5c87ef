using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine.Rendering;

/// <summary>
/// The six planes of what a camera sees, taken from its view and projection at the start of a collection, with
/// its position and view direction for depth. The empty value sees everything (no camera, or a projection that
/// has no volume), so nothing is culled by it.
/// </summary>
public readonly struct CameraFrustum
{
    // Planes as (normal, offset) with unit normals: a point p is inside when dot(n, p) + d >= 0 for all six.
    // They are held four to a vector by component (left, right, bottom, top; then near, far, near, far), so a box
    // is tested against four at once; each lane sums in the order one plane alone would, to the same bits.
    readonly Vector128<float> x0, y0, z0, w0, x1, y1, z1, w1;
    readonly bool culls;

    /// <summary>The camera's position and forward direction, as <see cref="Renderer.DepthFrom"/> reads them.</summary>
    public readonly Vector3 Position, Forward;

    // A box just outside by rounding still counts as seen: the GPU clips it to nothing anyway.
    const float Slack = 1e-4f;

    public CameraFrustum(Camera camera)
    {
        var t = camera.Transform;
        Position = t.Position;
        Forward = t.Rotation * Vector3.Forward;
        var m = camera.ProjectionMatrix * camera.WorldToCameraMatrix;
        var r0 = Row(m, 0); var r1 = Row(m, 1); var r2 = Row(m, 2); var r3 = Row(m, 3);
        bool ok = true;
        var left = Plane(r3 + r0, ref ok);
        var right = Plane(r3 - r0, ref ok);
        var bottom = Plane(r3 + r1, ref ok);
        var top = Plane(r3 - r1, ref ok);
        var near = Plane(r3 + r2, ref ok);
        var far = Plane(r3 - r2, ref ok);
        culls = ok;
        x0 = Vector128.Create(left.X, right.X, bottom.X, top.X);
        y0 = Vector128.Create(left.Y, right.Y, bottom.Y, top.Y);
        z0 = Vector128.Create(left.Z, right.Z, bottom.Z, top.Z);
        w0 = Vector128.Create(left.W, right.W, bottom.W, top.W);
        x1 = Vector128.Create(near.X, far.X, near.X, far.X);
        y1 = Vector128.Create(near.Y, far.Y, near.Y, far.Y);
        z1 = Vector128.Create(near.Z, far.Z, near.Z, far.Z);
        w1 = Vector128.Create(near.W, far.W, near.W, far.W);
    }

    /// <summary>False for the empty value, which sees everything.</summary>
    public bool Culls => culls;

    /// <summary>Whether any part of a world box lies inside; always true when this frustum does not cull.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Sees(in Bounds box)
    {
        if (!culls) return true;
        var c = box.Center; var e = box.Extents;
        return Inside(x0, y0, z0, w0, c, e) && Inside(x1, y1, z1, w1, c, e);
    }

    /// <summary>How far a world point lies in front of the camera along its view direction.</summary>
    public float DepthOf(Vector3 world) => Vector3.Dot(world - Position, Forward);

    // Whether the box reaches the inner side of each of four planes given by component.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Inside(Vector128<float> x, Vector128<float> y, Vector128<float> z, Vector128<float> w, in Vector3 c, in Vector3 e)
    {
        var d = x * Vector128.Create(c.X) + y * Vector128.Create(c.Y) + z * Vector128.Create(c.Z) + w
                + Vector128.Abs(x) * Vector128.Create(e.X) + Vector128.Abs(y) * Vector128.Create(e.Y) + Vector128.Abs(z) * Vector128.Create(e.Z);
        return Vector128.GreaterThanOrEqualAll(d, Vector128.Create(-Slack));
    }

    static Vector4 Row(in Matrix4x4 m, int r) => new(m[r, 0], m[r, 1], m[r, 2], m[r, 3]);

    static Vector4 Plane(Vector4 p, ref bool ok)
    {
        float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        if (!(len > 1e-12f) || !float.IsFinite(len) || !float.IsFinite(p.W)) { ok = false; return default; }
        return new Vector4(p.X / len, p.Y / len, p.Z / len, p.W / len);
    }
}
