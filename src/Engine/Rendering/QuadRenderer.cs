namespace Engine.Rendering;

/// <summary>A rectangle of colour, or of a sprite tinted by the colour, of a given size centred on its object.</summary>
public sealed class QuadRenderer : SpriteRendererBase
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override Vector2 QuadSize => Size;
}
