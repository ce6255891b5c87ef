namespace Engine.Rendering;

/// <summary>
/// A component on a camera's object that works on the camera's finished image: it reads
/// <paramref name="source"/> and writes <paramref name="destination"/> (usually by blits). Enabled hooks run in
/// component order after the camera and its stack have drawn, each reading what the one before wrote;
/// disabled ones are skipped.
/// </summary>
public interface IRenderImageHook
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
