namespace Engine.Core;

/// <summary>Frame and real time as the frame pump sets them.</summary>
public static class Time
{
    /// <summary>Scaled game time in seconds at the start of this frame.</summary>
    public static float GameTime { get; internal set; }
    public static float DeltaTime { get; internal set; }
    public static float UnscaledTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static float FixedTime { get; internal set; }
    public static int FrameCount { get; internal set; }

    static float timeScale = 1f;
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Real seconds since start-up; moves within a frame.</summary>
    public static float RealtimeSinceStartup => (float)(Runtime.Clock.Now - Runtime.StartTime);

    public static double RealtimeSinceStartupAsDouble => Runtime.Clock.Now - Runtime.StartTime;

    /// <summary>Frame deltas are capped so a stall does not turn into a jump.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    internal static void Reset()
    {
        GameTime = DeltaTime = UnscaledTime = UnscaledDeltaTime = FixedTime = 0;
        FixedDeltaTime = 0.02f;
        FrameCount = 0;
        timeScale = 1f;
    }
}
