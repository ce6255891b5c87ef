/*
 * Stores a box as a centre and half-size and derives its corners from them on each read. Corner
 * edits and point growth go through SetMinMax, which turns two corners back into the stored form.
 * Containment, overlap and ray tests compare the derived corners axis by axis, so they rely on
 * extents that are not negative.
 */
namespace Engine.Values;

/// <summary>An axis-aligned box by centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { get => Extents * 2f; set => Extents = value * 0.5f; }
    /// <summary>
    /// Moves one corner and keeps the opposite one, so both centre and extents change.
    /// </summary>
    public Vector3 Min { get => Center - Extents; set => SetMinMax(value, Max); }
    public Vector3 Max { get => Center + Extents; set => SetMinMax(Min, value); }

    /// <summary>
    /// Does not sort its arguments: a min above max on an axis gives a negative extent there, and
    /// Contains then rejects every point.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Extents = (max - min) * 0.5f;
        Center = min + Extents;
    }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.Center - b.Extents);
        Encapsulate(b.Center + b.Extents);
    }

    /// <summary>
    /// The amount is added to the full size, so each face moves by half: Expand(2) turns a size of
    /// 4 into 6.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount, amount, amount) * 0.5f;

    /// <summary>Inclusive on every face.</summary>
    public bool Contains(Vector3 p)
    {
        Vector3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public bool Intersects(Bounds b)
    {
        Vector3 aMin = Min, aMax = Max, bMin = b.Min, bMax = b.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    /// <summary>Slab test; the distance along the ray to the first face hit (0 when the origin is inside).</summary>
    public bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        Vector3 min = Min, max = Max, o = ray.Origin, d = ray.Direction;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to this slab would divide by nearly zero; it can only hit if its
            // origin already lies between the two faces.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            // A negative direction meets the high face first, so the swap keeps t1 as entry and t2
            // as exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // The whole box lies behind the origin. For a box from -1 to 1 and an origin at x = -3,
        // direction +1 gives 2 to 4 and distance 2, while -1 gives -4 to -2 and a miss.
        if (tMax < 0) return false;
        distance = MathF.Max(0f, tMin);
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Center == b.Center && a.Extents == b.Extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public bool Equals(Bounds o) => Center.Equals(o.Center) && Extents.Equals(o.Extents);
    public override bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Extents);
    public override string ToString() => $"Center: {Center}, Extents: {Extents}";
}
