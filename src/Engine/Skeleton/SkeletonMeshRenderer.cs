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

    public override Bounds Bounds
    {
        get
        {
            if (Mesh is null || Mesh.VertexCount == 0) return base.Bounds;
            var b = Mesh.Bounds;
            var m = LocalToWorldMatrix;
            var world = new Bounds(m.MultiplyPoint3x4(b.Center), Vector3.Zero);
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sy in new[] { -1f, 1f })
                    world.Encapsulate(m.MultiplyPoint3x4(b.Center + new Vector3(b.Extents.X * sx, b.Extents.Y * sy, 0)));
            return world;
        }
    }
}
