/*
 * Wraps a System.Numerics matrix behind a column-vector interface for building transforms and
 * projections, combining them and applying them to points and directions. The stored matrix is the
 * transpose of the one callers see, so products are reversed, translation sits in the fourth
 * stored row, and the indexer swaps row and column. Code that touches m directly must keep to that
 * layout. MultiplyPoint, MultiplyPoint3x4 and MultiplyVector differ in how they treat w, so the
 * choice depends on whether the matrix projects and whether the input is a position or a
 * direction.
 */
using N = System.Numerics;

namespace Engine.Values;

/// <summary>4x4 matrix in column-vector convention (a point p maps to M * p).</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    // Stored as the transpose in System.Numerics, which uses row vectors.
    internal N.Matrix4x4 m;

    internal Matrix4x4(N.Matrix4x4 m) { this.m = m; }

    /// <summary>
    /// default(Matrix4x4) is all zeros, not this, so an accumulated product has to start from
    /// Identity.
    /// </summary>
    public static Matrix4x4 Identity => new(N.Matrix4x4.Identity);

    /// <summary>
    /// Row-vector products apply left to right, so a point is scaled, then rotated, then
    /// translated. Another order would let the scale or the rotation act on the translation too.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion rot, Vector3 scale) =>
        new(N.Matrix4x4.CreateScale(scale.ToNumerics()) * N.Matrix4x4.CreateFromQuaternion(rot.ToNumerics()) *
            N.Matrix4x4.CreateTranslation(pos.ToNumerics()));

    public static Matrix4x4 Translate(Vector3 v) => new(N.Matrix4x4.CreateTranslation(v.ToNumerics()));
    public static Matrix4x4 Scale(Vector3 v) => new(N.Matrix4x4.CreateScale(v.ToNumerics()));
    public static Matrix4x4 Rotate(Quaternion q) => new(N.Matrix4x4.CreateFromQuaternion(q.ToNumerics()));

    /// <summary>GL-style orthographic projection: the box maps to clip space -1..1 on every axis (depth too).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        // Opposite planes must differ, or the divisions below yield non-finite elements. With left
        // 0 and right 800, x = 0 maps to -1 and x = 800 to 2 - 1 = 1; the negative M33 sends z =
        // -near to -1 and z = -far to 1.
        var r = N.Matrix4x4.Identity;
        r.M11 = 2f / (right - left);
        r.M22 = 2f / (top - bottom);
        r.M33 = -2f / (far - near);
        r.M41 = -(right + left) / (right - left);
        r.M42 = -(top + bottom) / (top - bottom);
        r.M43 = -(far + near) / (far - near);
        return new(r);
    }

    /// <summary>GL-style perspective projection with a vertical field of view in degrees, looking down -z.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Cotangent of half the field of view: 90 degrees gives 1 / tan(45°) = 1, and narrower
        // angles give a larger scale.
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        // M34 = -1 puts -z into w, so the later divide by w shrinks distant points. At z = -near
        // the depth is -near and w is near, which gives -1; at z = -far it gives 1. Elements not
        // set here stay zero, M44 included.
        var r = new N.Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return new(r);
    }

    /// <summary>
    /// Operands are swapped because (AB)ᵀ = BᵀAᵀ. For callers a * b applies b first, then a.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new(b.m * a.m);

    /// <summary>The 16 floats column after column, as GL reads a matrix.</summary>
    public void CopyColumnMajor(Span<float> into)
    {
        // Stored rows are the caller's columns, so copying row by row gives column-major order
        // with the translation at 12 to 14. The span needs at least 16 elements, or indexing
        // throws.
        into[0] = m.M11; into[1] = m.M12; into[2] = m.M13; into[3] = m.M14;
        into[4] = m.M21; into[5] = m.M22; into[6] = m.M23; into[7] = m.M24;
        into[8] = m.M31; into[9] = m.M32; into[10] = m.M33; into[11] = m.M34;
        into[12] = m.M41; into[13] = m.M42; into[14] = m.M43; into[15] = m.M44;
    }

    public Vector4 MultiplyVector4(Vector4 v)
    {
        var r = N.Vector4.Transform(new N.Vector4(v.X, v.Y, v.Z, v.W), m);
        return new Vector4(r.X, r.Y, r.Z, r.W);
    }

    public Matrix4x4 Transpose => new(N.Matrix4x4.Transpose(m));

    public bool IsIdentity => m.IsIdentity;

    /// <summary>
    /// A matrix that cannot be inverted gives the all-zero matrix instead of an exception, so
    /// callers that care must check for it.
    /// </summary>
    public Matrix4x4 Inverse => N.Matrix4x4.Invert(m, out var inv) ? new(inv) : new(default);

    public Vector3 GetPosition() => new(m.M41, m.M42, m.M43);

    public Vector3 MultiplyPoint(Vector3 p)
    {
        // w = 1 lets translation apply, and the divide completes a perspective projection. A point
        // whose transformed w is 0 gives non-finite components.
        var v = N.Vector4.Transform(new N.Vector4(p.ToNumerics(), 1f), m);
        return new Vector3(v.X / v.W, v.Y / v.W, v.Z / v.W);
    }

    /// <summary>
    /// Applies translation but ignores the resulting w, so it agrees with MultiplyPoint only where
    /// w comes out as 1, as for a TRS matrix.
    /// </summary>
    public Vector3 MultiplyPoint3x4(Vector3 p) => Vector3.From(N.Vector3.Transform(p.ToNumerics(), m));
    /// <summary>
    /// Leaves translation out, as a direction requires; scale still changes the length.
    /// </summary>
    public Vector3 MultiplyVector(Vector3 v) => Vector3.From(N.Vector3.TransformNormal(v.ToNumerics(), m));

    /// <summary>Exact comparison of all sixteen elements.</summary>
    public bool Equals(Matrix4x4 o) => m.Equals(o.m);
    public override bool Equals(object obj) => obj is Matrix4x4 o && Equals(o);
    public override int GetHashCode() => m.GetHashCode();

    /// <summary>A matrix from four columns (column-vector convention).</summary>
    public static Matrix4x4 FromColumns(Vector4 c0, Vector4 c1, Vector4 c2, Vector4 c3) =>
        new(new N.Matrix4x4(c0.X, c0.Y, c0.Z, c0.W, c1.X, c1.Y, c1.Z, c1.W, c2.X, c2.Y, c2.Z, c2.W, c3.X, c3.Y, c3.Z, c3.W));

    /// <summary>Element at row r, column c (column-vector convention).</summary>
    public float this[int r, int c] => (r, c) switch
    {
        (0, 0) => m.M11, (0, 1) => m.M21, (0, 2) => m.M31, (0, 3) => m.M41,
        (1, 0) => m.M12, (1, 1) => m.M22, (1, 2) => m.M32, (1, 3) => m.M42,
        (2, 0) => m.M13, (2, 1) => m.M23, (2, 2) => m.M33, (2, 3) => m.M43,
        (3, 0) => m.M14, (3, 1) => m.M24, (3, 2) => m.M34, (3, 3) => m.M44,
        _ => throw new IndexOutOfRangeException(),
    };
}
