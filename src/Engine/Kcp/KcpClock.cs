using System.Diagnostics;

namespace Engine.Kcp;

/// <summary>The millisecond clock that drives the KCP timers; it wraps after about 49 days, which the protocol allows.</summary>
public static class KcpClock
{
    static readonly Stopwatch watch = Stopwatch.StartNew();

    public static uint Milliseconds => (uint)watch.ElapsedMilliseconds;
}
