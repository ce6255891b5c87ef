using Engine.Desktop.Rendering;
using R = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop player: a Raylib window that runs the engine's frame pump, draws the frame through the GL
/// backend and feeds input. Closing the window quits the application through the engine.
/// </summary>
public static class DesktopHost
{
    /// <summary>Hooks a backend can add (audio, for one) that need the window's device.</summary>
    public static event Action WindowOpened;
    public static event Action WindowClosing;

    public static int Run(DesktopOptions options)
    {
        if (DisplayCheck.WhyNoWindow() is { } why)
        {
            Log.Error($"The window cannot open: {why}. Run the game under a virtual display "
                + "(xvfb-run -a dotnet Player.dll ...), or through scripts/run.sh, which starts one when there is no display.");
            return 2;
        }
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        Text.DesktopFonts.InstallDefault();
        var flags = R.ConfigFlags.ResizableWindow;
        if (options.TargetFps > 0) flags |= R.ConfigFlags.VSyncHint;
        R.Raylib.SetConfigFlags(flags);
        R.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!R.Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return 2;
        }
        R.Raylib.SetTargetFPS(options.TargetFps);
        using var backend = new GlRenderBackend();
        RenderPipeline.Install(backend);
        InputSystem.Source = options.InputSource ?? new RaylibInputSource();
        bool shotTaken = false, shotFailed = false;
        WindowOpened?.Invoke();

        bool focused = true, minimised = false;
        int frame = 0;
        while (!Runtime.HasQuit)
        {
            if (R.Raylib.WindowShouldClose()) { Runtime.Quit(); break; }
            Screen.Width = R.Raylib.GetScreenWidth();
            Screen.Height = R.Raylib.GetScreenHeight();
            bool nowFocused = R.Raylib.IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; Runtime.SendFocus(focused); }
            bool nowMin = R.Raylib.IsWindowMinimized();
            if (nowMin != minimised) { minimised = nowMin; Runtime.SendPause(minimised); }

            frame++;
            bool last = options.Frames > 0 && frame >= options.Frames;
            // Screenshots are read at the end of the frame, before the swap, while the back buffer holds it.
            if (options.FrameShots.TryGetValue(frame, out var shot)) ScreenCapture.CaptureScreenshot(shot, ok => { shotTaken |= ok; shotFailed |= !ok; });
            if (last && options.ScreenshotPath != null) ScreenCapture.CaptureScreenshot(options.ScreenshotPath, ok => { shotTaken |= ok; shotFailed |= !ok; });

            R.Raylib.BeginDrawing();
            backend.Forget();
            Runtime.Step(R.Raylib.GetFrameTime());
            R.Raylib.EndDrawing();
            if (last) { Runtime.Quit(); break; }
        }
        if (options.ScreenshotPath != null && !shotTaken && !shotFailed) Log.Warning("No frame was drawn, so no screenshot was written.");
        WindowClosing?.Invoke();
        RenderPipeline.Install(null);
        backend.Dispose();
        R.Raylib.CloseWindow();
        // A screenshot that was asked for and could not be written fails the run (the reason is in the log).
        return shotFailed ? 1 : 0;
    }
}
