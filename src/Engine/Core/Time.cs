namespace Engine.Core;

/// <summary>Frame and real time as the frame pump sets them.</summary>
/// <remarks>
/// The clocks add up in double precision: a float sum of frame deltas slows down after a day of uptime and stops
/// after about eleven. The float members are read from the doubles, for display and for scripts that want them;
/// anything that compares or subtracts times uses the double ones.
/// </remarks>
public static class Time
{
    /// <summary>Scaled game time in seconds at the start of this frame.</summary>
    public static float GameTime => (float)GameTimeAsDouble;
    public static double GameTimeAsDouble { get; internal set; }
    public static float DeltaTime { get; internal set; }
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;
    public static double UnscaledTimeAsDouble { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static float FixedTime => (float)FixedTimeAsDouble;
    public static double FixedTimeAsDouble { get; internal set; }
    public static int FrameCount { get; internal set; }

    /// <summary>Game seconds since the last scene load; the shaders' time, precise however long the process runs.</summary>
    public static float TimeSinceSceneLoad => (float)(GameTimeAsDouble - SceneLoadGameTime);
    internal static double SceneLoadGameTime { get; set; }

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

    internal static void Reset(double start = 0)
    {
        GameTimeAsDouble = UnscaledTimeAsDouble = FixedTimeAsDouble = SceneLoadGameTime = start;
        DeltaTime = UnscaledDeltaTime = 0;
        FixedDeltaTime = 0.02f;
        FrameCount = 0;
        timeScale = 1f;
    }
}
