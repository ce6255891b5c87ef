namespace Engine.Rendering;

/// <summary>Reads the screen back into CPU textures. The screen holds a finished frame only at the end of the frame.</summary>
public static class ScreenCapture
{
    /// <summary>A new texture of the screen's size with what the screen shows now (row 0 the bottom).</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var size = RenderPipeline.ScreenSize;
        var tex = new Texture2D((int)size.X, (int)size.Y, TextureFormat.RGBA32) { Name = "Screenshot" };
        RenderPipeline.Backend.ReadPixels(RenderPipeline.ScreenTarget, 0, 0, tex.Width, tex.Height, tex, 0, 0);
        tex.Apply();
        return tex;
    }

    /// <summary>Writes the screen as a PNG at the end of this frame; false if the file cannot be written.</summary>
    public static void CaptureScreenshot(string path, Action<bool> done = null)
    {
        EndOfFrameTasks.Add(() =>
        {
            bool ok;
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var tex = CaptureScreenshotAsTexture();
                File.WriteAllBytes(full, tex.EncodeToPNG());
                EngineObject.Destroy(tex);
                Log.Info("Screenshot written: " + full);
                ok = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Screenshot could not be written to {path}: {e.Message}");
                ok = false;
            }
            done?.Invoke(ok);
        });
    }
}
