namespace Engine.Rendering;

/// <summary>
/// One draw a camera makes: a submesh through a material (every pass in order, or one pass), with a property
/// block over the material, at a matrix, and the keys the camera sorts by. An item with instances draws the
/// submesh once per instance matrix.
/// </summary>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    /// <summary>Pass to draw, or -1 for all of the material's passes in order.</summary>
    public int Pass;
    public MaterialPropertyBlock Block;
    public Matrix4x4 Matrix;
    public int SortingLayerValue;
    public int SortingOrder;
    public int RenderQueue;
    /// <summary>Distance in front of the camera, for front-to-back and back-to-front order.</summary>
    public float Depth;
    /// <summary>Order of collection; the last tie-break, so equal keys keep the order sources gave.</summary>
    public int Sequence;

    /// <summary>Per-instance object-to-world matrices (the first <see cref="InstanceCount"/>); none for a plain draw.</summary>
    public Matrix4x4[] Instances;
    public int InstanceCount;

    public readonly bool IsOpaque => RenderQueue <= Shader.OpaqueQueueLimit;
    public readonly bool IsInstanced => Instances is not null && InstanceCount > 0;
}
