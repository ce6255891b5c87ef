using System.Diagnostics;

namespace TQ;

/// <summary>Clocks of the connection layer: a monotonic one for intervals, UTC for timestamps.</summary>
public static class NetTime
{
    private static readonly long epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;
    private static readonly long timeInitialized = Stopwatch.GetTimestamp();
    private static readonly double InvFreq = 1.0 / Stopwatch.Frequency;

    public static double Now => (Stopwatch.GetTimestamp() - timeInitialized) * InvFreq;

    public static long ClientNow() => (DateTime.UtcNow.Ticks - epoch) / 10000;

    public static long ClientNowSeconds() => (DateTime.UtcNow.Ticks - epoch) / 10000000;
}
