namespace Engine.UI;

/// <summary>
/// One vertex of a UI mesh: position, normal, tangent, colour (8 bits a channel) and four texture channels of
/// four floats each. Channels beyond position, colour and uv0 reach the shader when the canvas passes them.
/// </summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    /// <summary>White, normal (0, 0, -1), tangent (1, 0, 0, -1), everything else zero.</summary>
    public static UIVertex SimpleVert => new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = new Color32(255, 255, 255, 255),
    };

    public override string ToString() => $"pos {Position} col {Color} uv0 {Uv0}";
}
