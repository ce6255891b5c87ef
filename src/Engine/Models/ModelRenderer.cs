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
}
