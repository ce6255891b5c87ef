namespace Engine.Physics;

/// <summary>The box around a mesh in its object's space: its own mesh, or the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh SharedMesh { get; set; }

    Mesh Shape => EngineObject.IsAlive(SharedMesh) ? SharedMesh : GetComponent<MeshFilter>()?.SharedMesh is { Alive: true } m ? m : null;

    internal override bool Cast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = Shape;
        if (mesh is null || mesh.VertexCount == 0) return false;
        var b = mesh.Bounds;
        return CastLocalBox(ray, maxDistance, b.Center, b.Size, out hit);
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Shape;
            return mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : Renderer.TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }
}
