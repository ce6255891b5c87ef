/*
 * Setup builds a scene of 40 quads in a hidden window, with two cameras alike but for the post
 * effects opened on one of them. Plain and Chain draw the scene into the same render target
 * through one camera each, while Backdrop asks the render manager for a blurred capture through
 * the plain camera.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using TQ;

/// <summary>
/// One 1280x720 frame of a small scene on the GL context: plain (the baseline), through a camera's whole
/// post-effect chain (vivid bloom, radial blur, anti-aliasing), and a blurred backdrop capture of three
/// iterations given back to the pool. Each ends by waiting for the GPU.
/// </summary>
[MemoryDiagnoser]
public class PostEffectBench
{
    const int Width = 1280, Height = 720;

    HiddenWindow window;
    RenderTexture target;
    Camera plain, effects;
    /// <summary>
    /// Built once, so that Backdrop's allocation figure does not include the array.
    /// </summary>
    Camera[] captured;
    RenderManager manager;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleOutput = false;
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), ScreenWidth = Width, ScreenHeight = Height });
        window = new HiddenWindow();
        RenderPipeline.Install(window.Backend, drawEachFrame: false);
        // The component has to exist before TQMain.Instance is read on the next line.
        new SceneObject("root").AddComponent<TQMain>();
        manager = TQMain.Instance.RenderMgr;

        var material = new Material(Shader.Find("Engine/Unlit"));
        for (int i = 0; i < 40; i++)
        {
            var go = new SceneObject("q" + i);
            // Spreads the quads from x = -600 to 570, cycling through five rows from y = -160 to
            // 160.
            go.Transform.LocalPosition = new Vector3(-600 + i * 30, (i % 5) * 80 - 160, 0);
            go.Transform.LocalRotation = Quaternion.Euler(0, 0, i * 9);
            var q = go.AddComponent<QuadRenderer>();
            q.Size = new Vector2(60, 60);
            q.SharedMaterial = material;
            q.Color = new Color((i % 3) / 2f, (i % 4) / 3f, 1, 1);
        }
        plain = MakeCamera("plain");
        effects = MakeCamera("effects");
        manager.OpenPostEffect(PostEffectType.Fxaa | PostEffectType.RadialBlur | PostEffectType.VividBloom, effects);
        captured = new[] { plain };
        target = new RenderTexture(Width, Height, 24);
        // One run of each path here keeps first-use work out of the measurements.
        Plain();
        Chain();
        Backdrop();
    }

    static Camera MakeCamera(string name)
    {
        var go = new SceneObject(name);
        go.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = Height / 2f;
        // Left off until Draw switches it on for a single frame, so that one camera's cost does
        // not enter the other's result.
        cam.Enabled = false;
        return cam;
    }

    void Draw(Camera cam)
    {
        cam.Enabled = true;
        RenderPipeline.RenderFrame(target);
        cam.Enabled = false;
        window.Backend.Finish();
    }

    [Benchmark(Baseline = true)]
    public void Plain() => Draw(plain);

    [Benchmark]
    public void Chain() => Draw(effects);

    [Benchmark]
    public void Backdrop()
    {
        RenderTexture.ReleaseTemporary(manager.GetBlurBg(captured, Width, Height, 3));
        window.Backend.Finish();
    }

    [GlobalCleanup]
    public void Cleanup() => window.Dispose();
}
