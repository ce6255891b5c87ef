namespace Engine.Physics;

/// <summary>Where a ray met a collider; every field is zero (and none) on a miss.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Transform Transform => Collider?.Transform;
}
