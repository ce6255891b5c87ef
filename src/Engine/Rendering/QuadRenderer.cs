namespace Engine.Rendering;

/// <summary>A rectangle of colour, or of a sprite tinted by the colour, centred on its object.</summary>
public sealed class QuadRenderer : Renderer
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;
    public Sprite Sprite { get; set; }

    // Still drawn by the desktop host directly; it takes part in the draw list once it makes its own mesh.
    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        mesh = null;
        matrix = Matrix4x4.Identity;
        return false;
    }
}
