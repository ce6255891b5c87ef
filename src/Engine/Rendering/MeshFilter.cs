namespace Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; shared with everyone else who holds it.</summary>
    public Mesh SharedMesh { get; set; }

    /// <summary>The same mesh as <see cref="SharedMesh"/>.</summary>
    public Mesh Mesh { get => SharedMesh; set => SharedMesh = value; }
}
