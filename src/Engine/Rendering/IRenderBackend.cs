namespace Engine.Rendering;

/// <summary>
/// What the GPU does for the render model. The engine decides what is drawn, in which order, into which target
/// and with which values; the backend only executes: it keeps GPU copies of textures, meshes, render targets and
/// shader programs (made on first use, refreshed when the engine object's version moves, freed when it dies),
/// and draws, clears and reads back. Main thread only.
/// Pixel rectangles are in target pixels with the origin at the bottom-left; row 0 of a readback is the bottom.
/// </summary>
public interface IRenderBackend
{
    /// <summary>False when nothing reaches a GPU (headless runs).</summary>
    bool HasDevice { get; }

    bool SupportsInstancing { get; }

    /// <summary>Size of the window's drawable area in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Makes <paramref name="target"/> (none: the screen) the target of what follows, drawing into the given viewport.</summary>
    void SetTarget(RenderTexture target, int x, int y, int width, int height);

    /// <summary>Clears the viewport of the current target.</summary>
    void Clear(bool color, bool depth, bool stencil, Color background);

    /// <summary>The camera matrices for the draws that follow.</summary>
    void SetView(in Matrix4x4 view, in Matrix4x4 projection);

    /// <summary>Draws one item: a submesh through its material's passes, or an instanced submesh.</summary>
    void Draw(in DrawItem item);

    /// <summary>Copies a rectangle of <paramref name="source"/> (none: the screen) into <paramref name="into"/>'s CPU pixels at (destX, destY).</summary>
    void ReadPixels(RenderTexture source, int x, int y, int width, int height, Texture2D into, int destX, int destY);

    /// <summary>Once per frame after drawing: frees GPU copies of engine objects that were destroyed.</summary>
    void EndFrame();
}
