namespace Engine.Rendering;

/// <summary>A rectangle of colour, or of a sprite tinted by the colour, of a given size centred on its object.</summary>
public sealed class QuadRenderer : SpriteRendererBase
{
    Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set { size = value; QuadInputsChanged(); } }

    protected override Vector2 QuadSize => Size;
}
