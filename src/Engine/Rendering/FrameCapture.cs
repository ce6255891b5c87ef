namespace Engine.Rendering;

/// <summary>
/// Draws into an image without the window loop: a whole frame into a texture standing in for the screen, or
/// one camera alone. Tests read the pixels back from real frames this way.
/// </summary>
public static class FrameCapture
{
    /// <summary>Draws the whole frame (cameras, stacks, hooks, overlays, labels) at <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static Texture2D RenderFrame(int width, int height)
    {
        var rt = RenderTexture.GetTemporary(width, height, 24);
        try
        {
            RenderPipeline.RenderFrame(rt);
            return Read(rt);
        }
        finally { RenderTexture.ReleaseTemporary(rt); }
    }

    /// <summary>Draws <paramref name="camera"/> alone into a <paramref name="width"/> by <paramref name="height"/> image.</summary>
    public static Texture2D RenderCamera(Camera camera, int width, int height)
    {
        if (camera is null) throw new ArgumentNullException(nameof(camera));
        var rt = RenderTexture.GetTemporary(width, height, 24);
        var previous = camera.TargetTexture;
        try
        {
            camera.TargetTexture = rt;
            RenderPipeline.RenderCamera(camera);
            return Read(rt);
        }
        finally
        {
            camera.TargetTexture = previous;
            RenderTexture.ReleaseTemporary(rt);
        }
    }

    /// <summary>The pixels of a render texture in a new CPU texture, row 0 the bottom.</summary>
    public static Texture2D Read(RenderTexture source)
    {
        if (source is null) throw new ArgumentNullException(nameof(source));
        var tex = new Texture2D(source.Width, source.Height) { Name = source.Name };
        RenderPipeline.Backend.ReadPixels(source, 0, 0, source.Width, source.Height, tex, 0, 0);
        tex.Apply();
        return tex;
    }
}
