namespace Engine.Desktop;

/// <summary>How the window runs: its size, and for CI and reviewers a frame limit and a screenshot.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "TQ";

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; set; }

    /// <summary>Writes the last frame drawn to this PNG file.</summary>
    public string ScreenshotPath { get; set; }

    /// <summary>Extra screenshots: frame number → PNG file.</summary>
    public Dictionary<int, string> FrameShots { get; } = new();

    public int TargetFps { get; set; } = 60;

    /// <summary>Where input comes from; none reads the window's mouse and keys.</summary>
    public IInputSource InputSource { get; set; }
}
