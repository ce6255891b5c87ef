namespace Engine.Physics;

/// <summary>
/// A shape ray casts can hit, on its object's layer, moving with its object's transform. Enabled colliders on
/// active objects take part.
/// </summary>
public abstract class Collider : Behaviour
{
    static readonly List<Collider> all = new();

    internal static List<Collider> All => all;

    public override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    public override void OnDisable() => all.Remove(this);
    public override void OnDestroy() => all.Remove(this);

    internal static void ResetAll() => all.Clear();

    /// <summary>The nearest entry of a ray into the shape within <paramref name="maxDistance"/>; a ray starting inside does not hit it.</summary>
    internal abstract bool Cast(in Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>World bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The ray against a box in this object's space: the hit in world units, the face normal turned to world.</summary>
    protected bool CastLocalBox(in Ray ray, float maxDistance, Vector3 center, Vector3 size, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var toWorld = Transform.LocalToWorldMatrix;
        var o = toLocal.MultiplyPoint3x4(ray.Origin);
        var d = toLocal.MultiplyVector(ray.Direction);
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        if (o.X > min.X && o.X < max.X && o.Y > min.Y && o.Y < max.Y && o.Z > min.Z && o.Z < max.Z) return false;
        float tMin = 0f, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = a; sign = s; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (axis < 0) return false;
        var localPoint = o + d * tMin;
        var point = toWorld.MultiplyPoint3x4(localPoint);
        float distance = (point - ray.Origin).Magnitude;
        if (distance > maxDistance) return false;
        var localNormal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        // Normals turn with the inverse transpose, so a squashed box still reports faces at right angles.
        var normal = toLocal.Transpose.MultiplyVector(localNormal).Normalized;
        hit = new RaycastHit { Point = point, Normal = normal, Distance = distance, Collider = this };
        return true;
    }
}
