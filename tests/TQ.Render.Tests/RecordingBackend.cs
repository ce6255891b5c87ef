namespace TQ.Render.Tests;

/// <summary>
/// The real backend with a journal: every full-screen draw through a post-effect material is written down
/// with its shader, pass, target size, the material's values that matter, and whether the textures it reads
/// and writes were still out of the pool (a released temporary must not be used).
/// </summary>
public sealed class RecordingBackend : IRenderBackend
{
    public readonly record struct Step(string Shader, int Pass, int Width, int Height, float BlurSize, float OffsetX, bool ReadsLive, bool WritesLive)
    {
        public override string ToString() => $"{Shader} pass {Pass} {Width}x{Height} blur {BlurSize}";
    }

    readonly IRenderBackend inner;
    RenderTexture target;
    int width, height;

    public readonly List<Step> Steps = new();

    static readonly int BlurSize = Shader.PropertyToId("_BlurSize");
    static readonly int OffsetX = Shader.PropertyToId("_OffsetX");

    public RecordingBackend(IRenderBackend inner) => this.inner = inner;

    public bool HasDevice => inner.HasDevice;
    public bool SupportsInstancing => inner.SupportsInstancing;
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;

    public void SetTarget(RenderTexture t, int x, int y, int w, int h)
    {
        target = t;
        width = w;
        height = h;
        inner.SetTarget(t, x, y, w, h);
    }

    public void Clear(bool color, bool depth, bool stencil, Color background) => inner.Clear(color, depth, stencil, background);
    public void SetView(in Matrix4x4 view, in Matrix4x4 projection) => inner.SetView(view, projection);

    public void Draw(in DrawItem item)
    {
        var name = item.Material?.Shader?.Name ?? "";
        if (name.StartsWith("TQ/PostEffect/", StringComparison.Ordinal) && item.Block is not null)
        {
            var src = item.Block.GetTexture(ShaderProperty.MainTex);
            bool readsLive = !Released(src as RenderTexture);
            bool writesLive = !Released(target);
            Steps.Add(new Step(name, item.Pass, width, height, item.Material.GetFloat(BlurSize), item.Material.GetFloat(OffsetX), readsLive, writesLive));
        }
        inner.Draw(item);
    }

    // The pool names what it makes "TempBuffer"; one of those that is not out has been given back.
    static bool Released(RenderTexture t) => t is not null && t.Name == "TempBuffer" && !t.IsTemporary;

    public void ReadPixels(RenderTexture source, int x, int y, int w, int h, Texture2D into, int destX, int destY) =>
        inner.ReadPixels(source, x, y, w, h, into, destX, destY);

    public void EndFrame() => inner.EndFrame();
}
