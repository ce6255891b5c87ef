using R = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop player: a Raylib window that runs the engine's frame pump, draws the scene and feeds input.
/// Closing the window quits the application through the engine.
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
        R.Raylib.SetConfigFlags(R.ConfigFlags.ResizableWindow | R.ConfigFlags.VSyncHint);
        R.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!R.Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return 2;
        }
        R.Raylib.SetTargetFPS(options.TargetFps);
        var renderer = new SceneRenderer();
        renderer.LoadFont();
        InputSystem.Source = new RaylibInputSource();
        Runtime.AddTicker(FramePhase.Render, renderer.Render);
        bool shotTaken = false;
        string pendingShot = null;
        Runtime.AddTicker(FramePhase.EndOfFrame, () =>
        {
            // Read back before the swap, while the frame is still in the back buffer.
            if (pendingShot == null) return;
            SaveScreenshot(pendingShot);
            pendingShot = null;
            shotTaken = true;
        });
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
            if (options.FrameShots.TryGetValue(frame, out var shot)) pendingShot = shot;
            if (last && options.ScreenshotPath != null) pendingShot = options.ScreenshotPath;

            R.Raylib.BeginDrawing();
            Runtime.Step(R.Raylib.GetFrameTime());
            R.Raylib.EndDrawing();
            if (last) { Runtime.Quit(); break; }
        }
        if (options.ScreenshotPath != null && !shotTaken) Log.Warning("No frame was drawn, so no screenshot was written.");
        WindowClosing?.Invoke();
        Runtime.RemoveTicker(FramePhase.Render, renderer.Render);
        renderer.Unload();
        R.Raylib.CloseWindow();
        return 0;
    }

    static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Draw calls are batched until the swap; flush them so the read-back sees the whole frame.
        R.Rlgl.DrawRenderBatchActive();
        var image = R.Raylib.LoadImageFromScreen();
        bool ok = R.Raylib.ExportImage(image, full);
        R.Raylib.UnloadImage(image);
        if (ok) Log.Info("Screenshot written: " + full);
        else Log.Error("Screenshot could not be written: " + full);
    }
}
