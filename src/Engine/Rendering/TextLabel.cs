namespace Engine.Rendering;

/// <summary>
/// A line (or lines) of text anchored at its object's position, drawn by the backend's font facing the screen,
/// sorted with the camera's transparent draws by its sorting order.
/// </summary>
public sealed class TextLabel : Renderer
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    /// <summary>0 left, 0.5 centre, 1 right, of the text's width.</summary>
    public float Alignment { get; set; } = 0.5f;

    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        mesh = null;
        matrix = Matrix4x4.Identity;
        return false;
    }

    public override void Collect(Camera camera, DrawList list)
    {
        if (string.IsNullOrEmpty(Text) || camera is null) return;
        var t = Transform;
        var world = t.Position;
        var screen = camera.WorldToScreenPoint(world);
        if (screen.Z < camera.NearClipPlane || screen.Z > camera.FarClipPlane) return;
        float pixels = FontSize * MathF.Abs(t.LossyScale.Y) * PixelsPerUnit(camera, screen.Z);
        if (pixels < 1f) return;
        list.AddLabel(Text, new Rect(screen.X, screen.Y, 0, 0), pixels, Color, new Vector2(Alignment, 0.5f), SortingLayerId, SortingOrder, screen.Z);
    }

    /// <summary>Screen pixels per world unit at a distance in front of the camera.</summary>
    public static float PixelsPerUnit(Camera camera, float distance)
    {
        float h = camera.PixelRect.Height;
        if (camera.Orthographic) return h / (2f * Math.Max(1e-4f, camera.OrthographicSize));
        float tan = MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad * 0.5f);
        return h / (2f * Math.Max(1e-4f, distance) * Math.Max(1e-4f, tan));
    }
}
