namespace Engine.Rendering;

/// <summary>
/// A line (or lines) of text anchored at its object's position, drawn by the text engine facing the camera,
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

    readonly Label label = new();
    float depth;

    /// <summary>
    /// The text laid out in screen pixels around the anchor, turned to face the camera and scaled to world
    /// units at the anchor's distance; the anchor is moved onto a whole pixel so the glyphs stay sharp.
    /// </summary>
    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        mesh = null;
        matrix = Matrix4x4.Identity;
        if (string.IsNullOrEmpty(Text) || camera is null) return false;
        var t = Transform;
        var world = t.Position;
        var screen = camera.WorldToScreenPoint(world);
        if (screen.Z < camera.NearClipPlane || screen.Z > camera.FarClipPlane) return false;
        depth = screen.Z;
        float perUnit = PixelsPerUnit(camera, screen.Z);
        float pixels = FontSize * MathF.Abs(t.LossyScale.Y) * perUnit;
        if (pixels < 1f) return false;
        label.Set(Text, default, pixels, Color, new Vector2(Alignment, 0.5f));
        if (!label.Build()) return false;
        mesh = label.Mesh;
        var snap = new Vector3(MathF.Round(screen.X) - screen.X, MathF.Round(screen.Y) - screen.Y, 0f);
        float unit = 1f / perUnit;
        matrix = Matrix4x4.TRS(world, camera.Transform.Rotation, new Vector3(unit, unit, unit)) * Matrix4x4.Translate(snap);
        return true;
    }

    public override void Collect(Camera camera, DrawList list)
    {
        if (!PrepareMesh(camera, out var mesh, out var matrix)) return;
        list.Add(mesh, 0, Label.Material, matrix, label.Block, SortingLayerId, SortingOrder, depth);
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
