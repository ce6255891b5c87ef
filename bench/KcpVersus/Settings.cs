namespace KcpVersus;

/// <summary>One configuration of a run, the same for both ends and both implementations.</summary>
sealed record Settings(bool NoDelay, bool Congestion, int Window, int Mtu, double Loss)
{
    // Within one segment at the smaller MTU: the library cuts a longer write into several messages.
    public const int MessageSize = 500;
    public const int OneWayDelayMs = 5;
    public const int IntervalMs = 10;
    /// <summary>Under loss few messages get through: a longer look keeps luck out of the figure.</summary>
    public int WarmMs => Loss > 0 ? 1000 : 500;
    public int MeasureMs => Loss > 0 ? 6000 : 2000;
    /// <summary>The sender goes on a little past the receiver's measuring time.</summary>
    public int SendSeconds => (WarmMs + MeasureMs) / 1000 + 4;

    public override string ToString() => $"{(NoDelay ? "nodelay" : "normal"),-7} {(Congestion ? "cc on " : "cc off")} loss {Loss * 100,2:0}% wnd {Window,4} mtu {Mtu,4}";
}

/// <summary>What a receiver measured.</summary>
sealed record Measurement(long Messages, long Bytes, long LatencyNs, long MeasuredNs, bool InOrder)
{
    public double MegabytesPerSecond => MeasuredNs > 0 ? Bytes / (MeasuredNs / 1e9) / 1e6 : 0;
    public double MeanLatencyMs => Messages > 0 ? LatencyNs / (double)Messages / 1e6 : double.NaN;
}
