namespace Engine;

/// <summary>A rectangle of colour, or of a sprite tinted by the colour, centred on its object.</summary>
public sealed class QuadRenderer : Renderer
{
    public Vector2 Size { get; set; } = Vector2.one;
    public Color Color { get; set; } = Color.white;
    public Sprite Sprite { get; set; }
}
