namespace Engine.Rendering;

/// <summary>What the frame draws from.</summary>
public static class DrawSources
{
    /// <summary>Sources each camera collects from when its culling mask sees their layer: renderers, camera and world canvases.</summary>
    public static DrawSourceSet Cameras { get; } = new();

    /// <summary>
    /// Sources drawn over the whole screen after every camera, in screen pixels (origin bottom-left, y up): the
    /// screen-overlay canvases. They are collected with no camera into one list, sorted like transparent items.
    /// </summary>
    public static DrawSourceSet Overlay { get; } = new();

    public static void Reset()
    {
        Cameras.Clear();
        Overlay.Clear();
    }
}
