using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Desktop.Rendering;
using R = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A hidden window with a GL context and the GL backend, for tests and benchmarks that draw into textures.
/// Where there is no display it starts a virtual one (Xvfb), which stops with this object or with the process.
/// </summary>
public sealed class HiddenWindow : IDisposable
{
    Process display;

    public HiddenWindow(int width = 64, int height = 64)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) StartVirtualDisplay();
        if (DisplayCheck.WhyNoWindow() is { } why) throw new InvalidOperationException("No window can open: " + why);
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        Text.DesktopFonts.InstallDefault();
        R.Raylib.SetConfigFlags(R.ConfigFlags.HiddenWindow);
        R.Raylib.InitWindow(width, height, "hidden");
        if (!R.Raylib.IsWindowReady()) throw new InvalidOperationException("No GL window could be opened.");
        R.Raylib.SetTargetFPS(0);
        Backend = new GlRenderBackend();
    }

    public GlRenderBackend Backend { get; }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    void StartVirtualDisplay()
    {
        for (int n = 90; n < 200; n++)
        {
            if (!ClaimDisplayNumber(n)) continue;
            // A watcher stops the display when this process ends, however it ends, and when it is told to; it
            // ends the server politely so the server removes its own lock.
            int self = Environment.ProcessId;
            var script = $"Xvfb :{n} -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 & x=$!; " +
                         "trap 'kill $x 2>/dev/null; wait $x; exit 0' TERM; " +
                         $"while kill -0 {self} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 0.5; done; kill $x 2>/dev/null; wait $x";
            var p = Process.Start(new ProcessStartInfo("bash", new[] { "-c", script }) { UseShellExecute = false });
            for (int i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (p.HasExited) { p.Dispose(); continue; }
            display = p;
            // The window library reads the C environment, which the managed one does not write through to.
            setenv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            return;
        }
        throw new InvalidOperationException("No virtual display could be started.");
    }

    /// <summary>
    /// True when display n is free. A lock whose server is gone (one killed outright leaves its lock and
    /// socket behind) is removed, so such leftovers never use up the display numbers.
    /// </summary>
    static bool ClaimDisplayNumber(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (File.Exists(lockFile))
        {
            if (!int.TryParse(SafeRead(lockFile).Trim(), out int pid) || pid <= 0 || kill(pid, 0) == 0) return false;
            try { File.Delete(lockFile); File.Delete(socket); } catch (IOException) { return false; } catch (UnauthorizedAccessException) { return false; }
            return true;
        }
        return !File.Exists(socket);
    }

    static string SafeRead(string path)
    {
        try { return File.ReadAllText(path); } catch (IOException) { return ""; } catch (UnauthorizedAccessException) { return ""; }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (RenderPipeline.Backend == Backend) RenderPipeline.Install(null);
        Backend.Dispose();
        R.Raylib.CloseWindow();
        if (display is { HasExited: false })
        {
            const int sigterm = 15;
            kill(display.Id, sigterm);
            if (!display.WaitForExit(3000)) display.Kill(entireProcessTree: true);
        }
        display?.Dispose();
    }
}
