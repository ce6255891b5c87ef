namespace Engine.Rendering;

/// <summary>
/// One draw a camera makes: a submesh through a material (every pass in order, or one pass), with a property
/// block over the material, at a matrix, and the keys the camera sorts by.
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

    public readonly bool IsOpaque => RenderQueue <= Shader.OpaqueQueueLimit;
}
