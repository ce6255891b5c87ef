/*
 * Meets rays in world space, with the centre and radius worked out from the transform on each
 * call, so Cast and Bounds both follow the object as it moves.
 */
namespace Engine.Physics;

/// <summary>A sphere in its object's space, its radius scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    Vector3 WorldCenter => Transform.TransformPoint(Center);

    float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal override bool Cast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        float r = WorldRadius;
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0f) return false;          // starts inside
        // Discriminant of t² + 2bt + cc = 0, which takes the ray's direction as unit length. From
        // 5 units before the centre with radius 1: b = -5, cc = 24, disc = 1, so t = 4.
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point; a negative one puts the sphere behind the origin.
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        var point = ray.GetPoint(t);
        hit = new RaycastHit { Point = point, Normal = (point - c).Normalized, Distance = t, Collider = this };
        return true;
    }

    public override Bounds Bounds
    {
        get
        {
            float r = WorldRadius;
            return new Bounds(WorldCenter, new Vector3(r * 2, r * 2, r * 2));
        }
    }
}
