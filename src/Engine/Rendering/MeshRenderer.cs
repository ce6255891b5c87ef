namespace Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object: submesh i through material i.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter filter;

    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        if (filter is null || !filter.Alive || !ReferenceEquals(filter.SceneObject, SceneObject)) filter = SceneObject.GetComponent<MeshFilter>();
        mesh = filter?.SharedMesh;
        matrix = Transform.LocalToWorldMatrix;
        return mesh is not null && mesh.Alive && mesh.VertexCount > 0;
    }
}
