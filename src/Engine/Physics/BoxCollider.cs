/*
 * Hands the same centre and size to the shared local-box test for ray casts and to the world
 * bounds, so the two agree.
 */
namespace Engine.Physics;

/// <summary>A box in its object's space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool Cast(in Ray ray, float maxDistance, out RaycastHit hit) => CastLocalBox(ray, maxDistance, Center, Size, out hit);

    public override Bounds Bounds => Renderer.TransformBounds(new Bounds(Center, Size), Transform.LocalToWorldMatrix);
}
