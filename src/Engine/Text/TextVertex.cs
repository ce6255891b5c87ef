namespace Engine.Text;

/// <summary>One corner of a glyph quad: position in the text's local space (y up), colour, atlas coordinates.</summary>
public struct TextVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    public TextVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }

    public override string ToString() => $"{Position} {Color} {Uv0}";
}
