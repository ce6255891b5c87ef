namespace Engine.Rendering;

/// <summary>
/// Anything a camera draws: renderers, and canvases that sit in a camera's space. Each frame a camera asks
/// every source on a layer it sees for its draw items; it never needs to know what kind of thing drew.
/// </summary>
public interface IDrawSource
{
    /// <summary>The scene layer (0 to 31) a camera's culling mask is tested against.</summary>
    int Layer { get; }

    /// <summary>False when the source draws nothing now (disabled, inactive, destroyed).</summary>
    bool IsDrawable { get; }

    /// <summary>Adds this frame's draw items for <paramref name="camera"/>.</summary>
    void Collect(Camera camera, DrawList list);
}
