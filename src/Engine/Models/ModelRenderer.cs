namespace Engine.Models;

/// <summary>Draws one mesh of a model at its object, one material per submesh.</summary>
public sealed class ModelRenderer : Renderer
{
    public Mesh Mesh { get; set; }

    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        mesh = Mesh;
        matrix = Transform.LocalToWorldMatrix;
        return Mesh != null && Mesh.Alive && Mesh.VertexCount > 0;
    }

    public override Bounds Bounds
    {
        get
        {
            if (Mesh == null) return base.Bounds;
            var b = Mesh.Bounds;
            var m = Transform.LocalToWorldMatrix;
            var world = new Bounds(m.MultiplyPoint3x4(b.Center), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                world.Encapsulate(m.MultiplyPoint3x4(corner));
            }
            return world;
        }
    }
}
