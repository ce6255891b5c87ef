namespace Engine.Rendering;

/// <summary>A line of text anchored at its object's position.</summary>
public sealed class TextLabel : Renderer
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    /// <summary>0 left, 0.5 centre, 1 right, of the text's width.</summary>
    public float Alignment { get; set; } = 0.5f;

    // Still drawn by the desktop host directly; it takes part in the draw list once it makes its own mesh.
    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        mesh = null;
        matrix = Matrix4x4.Identity;
        return false;
    }
}
