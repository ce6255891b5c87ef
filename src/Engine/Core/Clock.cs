using System.Diagnostics;

namespace Engine.Core;

/// <summary>The one source of real time; tests inject a manual clock so every run is repeatable.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin.</summary>
    double Now { get; }

    /// <summary>Wall-clock UTC now; manual clocks derive it from <see cref="Now"/>.</summary>
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
}

public sealed class ManualClock : IClock
{
    readonly DateTime origin;
    double now;

    public ManualClock(DateTime? utcOrigin = null)
    {
        origin = utcOrigin ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    }

    public double Now => Volatile.Read(ref now);
    public DateTime UtcNow => origin.AddSeconds(Now);
    public void Advance(double seconds) => now += seconds;
}
