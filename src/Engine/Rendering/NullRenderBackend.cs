namespace Engine.Rendering;

/// <summary>The backend of headless runs: nothing is drawn and reads leave the pixels as they are. It counts what it was asked, for tests.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public bool HasDevice => false;
    public bool SupportsInstancing => true;
    public int ScreenWidth => Screen.Width;
    public int ScreenHeight => Screen.Height;

    public int DrawCount { get; private set; }
    public int ClearCount { get; private set; }
    public RenderTexture CurrentTarget { get; private set; }

    public void SetTarget(RenderTexture target, int x, int y, int width, int height) => CurrentTarget = target;
    public void Clear(bool color, bool depth, bool stencil, Color background) => ClearCount++;
    public void SetView(in Matrix4x4 view, in Matrix4x4 projection) { }
    public void Draw(in DrawItem item) => DrawCount++;
    public void ReadPixels(RenderTexture source, int x, int y, int width, int height, Texture2D into, int destX, int destY) { }
    public void EndFrame() { }
}
