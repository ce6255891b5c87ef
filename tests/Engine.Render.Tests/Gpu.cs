using Engine.Desktop;
using Xunit;

namespace Engine.Render.Tests;

/// <summary>
/// One hidden window with a real GL context for the whole run (on a virtual display when there is none).
/// Tests draw frames into textures and read the pixels back; the "gpu" collection runs them one at a time.
/// </summary>
public sealed class Gpu : IDisposable
{
    readonly HiddenWindow window = new();

    /// <summary>A fresh engine drawing through the GL backend (frames are drawn only when a test asks).</summary>
    public void Start(int width = 64, int height = 64)
    {
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-render-tests", Guid.NewGuid().ToString("N")),
            ScreenWidth = width,
            ScreenHeight = height,
        });
        RenderPipeline.Install(window.Backend, drawEachFrame: false);
        TestShaders.Register();
    }

    public void Dispose() => window.Dispose();
}

[CollectionDefinition("gpu")]
public sealed class GpuCollection : ICollectionFixture<Gpu> { }
