using TQ;
using Xunit;

namespace TQ.Render.Tests;

/// <summary>
/// A fresh engine on the GL window with the root component, so the system's parts take their materials from
/// the real render manager. Every test ends with no temporary render texture out.
/// </summary>
public abstract class RenderRun : IDisposable
{
    protected readonly RecordingBackend Recorder;
    protected readonly TQMain Root;

    protected RenderRun(Gpu gpu)
    {
        gpu.Start();
        Recorder = new RecordingBackend(RenderPipeline.Backend);
        RenderPipeline.Install(Recorder, drawEachFrame: false);
        new SceneObject("root").AddComponent<TQMain>();
        Root = TQMain.Instance;
    }

    protected RenderManager Manager => Root.RenderMgr;

    public virtual void Dispose()
    {
        Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);
    }

    /// <summary>The standard scene's camera (orthographic over [-1, 1]) on a background.</summary>
    protected static Camera Cam(Color background, float depth = 0) => Pix.Cam(background, depth);

    protected static Material Unlit(Color c)
    {
        var m = new Material(Shader.Find("Engine/Unlit"));
        m.SetColor("_Color", c);
        return m;
    }

    protected static Texture2D Read(RenderTexture rt) => FrameCapture.Read(rt);

    /// <summary>A render texture holding what <paramref name="camera"/> draws, the caller releases it.</summary>
    protected static RenderTexture Draw(Camera camera, int w, int h)
    {
        var rt = RenderTexture.GetTemporary(w, h, 24);
        camera.TargetTexture = rt;
        camera.Render();
        camera.TargetTexture = null;
        return rt;
    }

    protected static float Luma(Color32 c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
}
