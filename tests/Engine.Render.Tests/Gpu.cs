using System.Diagnostics;
using Engine.Desktop.Rendering;
using R = Raylib_cs;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Render.Tests;

/// <summary>
/// One hidden window with a real GL context for the whole run, on the display there is or on a virtual one
/// started here (and stopped at the end). Tests draw frames into textures and read the pixels back.
/// </summary>
public sealed class Gpu : IDisposable
{
    Process xvfb;
    readonly GlRenderBackend backend;

    public Gpu()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) StartVirtualDisplay();
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.SetConfigFlags(R.ConfigFlags.HiddenWindow);
        R.Raylib.InitWindow(64, 64, "render tests");
        if (!R.Raylib.IsWindowReady()) throw new InvalidOperationException("No GL window could be opened.");
        backend = new GlRenderBackend();
    }

    /// <summary>A fresh engine drawing through the GL backend (frames are drawn only when a test asks).</summary>
    public void Start()
    {
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-render-tests", Guid.NewGuid().ToString("N")),
            ScreenWidth = 64,
            ScreenHeight = 64,
        });
        RenderPipeline.Install(backend, drawEachFrame: false);
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    void StartVirtualDisplay()
    {
        for (int n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            // A watcher stops the display when this process ends, however it ends.
            int self = Environment.ProcessId;
            var script = $"Xvfb :{n} -screen 0 1024x768x24 -nolisten tcp >/dev/null 2>&1 & x=$!; " +
                         $"while kill -0 {self} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 0.5; done; kill $x 2>/dev/null; wait $x";
            var p = Process.Start(new ProcessStartInfo("bash", new[] { "-c", script })
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            for (int i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (p.HasExited) continue;
            xvfb = p;
            // The window library reads the C environment, which the managed one does not write through to.
            setenv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            return;
        }
        throw new InvalidOperationException("No virtual display could be started.");
    }

    public void Dispose()
    {
        RenderPipeline.Install(null);
        backend.Dispose();
        R.Raylib.CloseWindow();
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill(entireProcessTree: true);
            xvfb.WaitForExit(2000);
        }
        xvfb?.Dispose();
    }
}

[CollectionDefinition("gpu")]
public sealed class GpuCollection : ICollectionFixture<Gpu> { }
