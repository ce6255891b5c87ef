namespace Engine.Kcp;

/// <summary>Settings of a KCP transport: socket, protocol and session.</summary>
public sealed record KcpConfig
{
    public KcpConfig(bool DualMode = false, int RecvBufferSize = 1024 * 1024, int SendBufferSize = 1024 * 1024,
        int Mtu = 1200, bool NoDelay = true, uint Interval = 10, int FastResend = 0, bool CongestionWindow = false,
        uint SendWindowSize = 128, uint ReceiveWindowSize = 128, int Timeout = 10000, uint MaxRetransmits = 20)
    {
        this.DualMode = DualMode;
        this.RecvBufferSize = RecvBufferSize;
        this.SendBufferSize = SendBufferSize;
        this.Mtu = Mtu;
        this.NoDelay = NoDelay;
        this.Interval = Interval;
        this.FastResend = FastResend;
        this.CongestionWindow = CongestionWindow;
        this.SendWindowSize = SendWindowSize;
        this.ReceiveWindowSize = ReceiveWindowSize;
        this.Timeout = Timeout;
        this.MaxRetransmits = MaxRetransmits;
    }

    /// <summary>One socket for IPv4 and IPv6.</summary>
    public bool DualMode { get; init; }
    public int RecvBufferSize { get; init; }
    public int SendBufferSize { get; init; }
    /// <summary>Largest datagram, KCP header included.</summary>
    public int Mtu { get; init; }
    public bool NoDelay { get; init; }
    /// <summary>Flush interval in milliseconds.</summary>
    public uint Interval { get; init; }
    /// <summary>Duplicate acks that trigger a fast resend; 0 is off.</summary>
    public int FastResend { get; init; }
    /// <summary>Whether the congestion window limits sending.</summary>
    public bool CongestionWindow { get; init; }
    public uint SendWindowSize { get; init; }
    public uint ReceiveWindowSize { get; init; }
    /// <summary>Milliseconds without any datagram from the peer after which the session ends.</summary>
    public int Timeout { get; init; }
    /// <summary>Transmissions of one segment without an ack after which the link counts as dead.</summary>
    public uint MaxRetransmits { get; init; }

    /// <summary>A protocol instance set up with these settings.</summary>
    public KcpProtocol CreateProtocol(uint conversation, Action<byte[], int> output)
    {
        var kcp = new KcpProtocol(conversation, output);
        kcp.SetMtu(Mtu);
        kcp.SetWindowSize((int)Math.Min(SendWindowSize, int.MaxValue), (int)Math.Min(ReceiveWindowSize, int.MaxValue));
        kcp.SetNoDelay(NoDelay ? 1 : 0, (int)Interval, FastResend, !CongestionWindow);
        kcp.DeadLink = MaxRetransmits;
        return kcp;
    }
}
