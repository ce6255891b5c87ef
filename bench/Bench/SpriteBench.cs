using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.Desktop;
using NVector2 = System.Numerics.Vector2;
using R = Raylib_cs;

/// <summary>
/// One frame of 2,000 textured sprites into a 1280x720 target on the GL context: through the engine's sorted
/// list (collect, sort, batch, draw), against the same sprites drawn directly with Raylib in the same run.
/// Each frame ends by waiting for the GPU, so both include the drawing itself. Raylib samples the texture as the
/// engine does (bilinear, clamped): its own default, nearest, costs the software rasteriser less per pixel.
/// The rasteriser's threads share the machine, so each side runs long and twice to even out the load.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SharedMachine))]
public class SpriteBench
{
    /// <summary>
    /// Mesa's software rasteriser starts a thread per core; on a machine other work shares, whichever side runs
    /// while it is busier waits for its cores. A few threads keep both sides' frames alike under load.
    /// </summary>
    sealed class SharedMachine : ManualConfig
    {
        public SharedMachine() =>
            AddJob(Job.Default.WithLaunchCount(2).WithWarmupCount(10).WithIterationCount(30)
                .WithEnvironmentVariable("LP_NUM_THREADS", "4"));
    }

    const int Count = 2000, Width = 1280, Height = 720;

    HiddenWindow window;
    RenderTexture target;
    R.RenderTexture2D raylibTarget;
    R.Texture2D raylibTexture;
    readonly (float X, float Y, float Angle)[] placed = new (float, float, float)[Count];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), ScreenWidth = Width, ScreenHeight = Height });
        window = new HiddenWindow();
        RenderPipeline.Install(window.Backend, drawEachFrame: false);

        var texture = new Texture2D(64, 64) { Name = "sprite" };
        var px = texture.Pixels;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                px[y * 64 + x] = new Color32((byte)(x * 4), (byte)(y * 4), 180, (byte)((x + y) % 16 == 0 ? 0 : 255));
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 2f);

        var camObject = new SceneObject("camera");
        camObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = Height / 2f;
        target = new RenderTexture(Width, Height, 24);

        var random = new Random(7);
        for (int i = 0; i < Count; i++)
        {
            placed[i] = ((float)random.NextDouble() * Width - Width / 2f, (float)random.NextDouble() * Height - Height / 2f, (float)random.NextDouble() * 360f);
            var go = new SceneObject("s" + i);
            go.Transform.LocalPosition = new Vector3(placed[i].X, placed[i].Y, 0);
            go.Transform.LocalRotation = Quaternion.Euler(0, 0, placed[i].Angle);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 7;
        }

        // The same texture and image for Raylib, turned over once into its top-first rows.
        var rows = new Color32[64 * 64];
        for (int y = 0; y < 64; y++) px.Slice((63 - y) * 64, 64).CopyTo(rows.AsSpan(y * 64, 64));
        unsafe
        {
            fixed (Color32* p = rows)
                raylibTexture = R.Raylib.LoadTextureFromImage(new R.Image { Data = p, Width = 64, Height = 64, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 });
        }
        // Sampled as the engine's texture is by default.
        R.Raylib.SetTextureFilter(raylibTexture, R.TextureFilter.Bilinear);
        R.Raylib.SetTextureWrap(raylibTexture, R.TextureWrap.Clamp);
        raylibTarget = R.Raylib.LoadRenderTexture(Width, Height);
        EngineFrame();
        RaylibFrame();
    }

    [Benchmark(Baseline = true)]
    public void RaylibFrame()
    {
        R.Raylib.BeginTextureMode(raylibTarget);
        R.Raylib.ClearBackground(R.Color.Black);
        var src = new R.Rectangle(0, 0, 64, 64);
        var origin = new NVector2(16, 16);
        for (int i = 0; i < Count; i++)
        {
            var (x, y, angle) = placed[i];
            R.Raylib.DrawTexturePro(raylibTexture, src, new R.Rectangle(x + Width / 2f, Height / 2f - y, 32, 32), origin, -angle, R.Color.White);
        }
        R.Raylib.EndTextureMode();
        window.Backend.Finish();
    }

    [Benchmark]
    public void EngineFrame()
    {
        RenderPipeline.RenderFrame(target);
        window.Backend.Finish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        R.Raylib.UnloadRenderTexture(raylibTarget);
        R.Raylib.UnloadTexture(raylibTexture);
        window.Dispose();
    }
}
