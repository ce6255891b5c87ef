using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// The six planes of what a camera sees, taken from its view and projection at the start of a collection, with
/// its position and view direction for depth. The empty value sees everything (no camera, or a projection that
/// has no volume), so nothing is culled by it.
/// </summary>
public readonly struct CameraFrustum
{
    // Planes as (normal, offset) with unit normals: a point p is inside when dot(n, p) + d >= 0 for all six.
    readonly Vector4 left, right, bottom, top, near, far;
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
        left = Plane(r3 + r0, ref ok);
        right = Plane(r3 - r0, ref ok);
        bottom = Plane(r3 + r1, ref ok);
        top = Plane(r3 - r1, ref ok);
        near = Plane(r3 + r2, ref ok);
        far = Plane(r3 - r2, ref ok);
        culls = ok;
    }

    /// <summary>False for the empty value, which sees everything.</summary>
    public bool Culls => culls;

    /// <summary>Whether any part of a world box lies inside; always true when this frustum does not cull.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Sees(in Bounds box)
    {
        if (!culls) return true;
        var c = box.Center; var e = box.Extents;
        return Inside(left, c, e) && Inside(right, c, e) && Inside(bottom, c, e) && Inside(top, c, e) && Inside(near, c, e) && Inside(far, c, e);
    }

    /// <summary>How far a world point lies in front of the camera along its view direction.</summary>
    public float DepthOf(Vector3 world) => Vector3.Dot(world - Position, Forward);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Inside(in Vector4 p, in Vector3 c, in Vector3 e) =>
        p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z >= -Slack;

    static Vector4 Row(in Matrix4x4 m, int r) => new(m[r, 0], m[r, 1], m[r, 2], m[r, 3]);

    static Vector4 Plane(Vector4 p, ref bool ok)
    {
        float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        if (!(len > 1e-12f) || !float.IsFinite(len) || !float.IsFinite(p.W)) { ok = false; return default; }
        return new Vector4(p.X / len, p.Y / len, p.Z / len, p.W / len);
    }
}
