namespace Engine.Skeleton;

/// <summary>
/// Draws the mesh its object's <see cref="SkeletonAnimation"/> builds, with one material per submesh, a sorting
/// order and a property block like any renderer. It keeps drawing the last mesh while the animation component
/// is switched off and driven by hand.
/// </summary>
public sealed class SkeletonMeshRenderer : Renderer
{
    public Mesh Mesh { get; internal set; }

    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        mesh = Mesh;
        matrix = LocalToWorldMatrix;
        return mesh is not null && mesh.Alive && mesh.VertexCount > 0;
    }

    /// <summary>World-space bounds of the last built mesh, drawn or not yet.</summary>
    public override Bounds Bounds =>
        Mesh is null || !Mesh.Alive || Mesh.VertexCount == 0 ? base.Bounds : TransformBounds(Mesh.Bounds, LocalToWorldMatrix);
}
