namespace Engine.Kcp;

/// <summary>The channel of a test-pair message: the first byte of each datagram.</summary>
public enum KcpChannel : byte
{
    /// <summary>Whole messages, reliable and in order (KCP segments follow).</summary>
    Reliable = 1,
    /// <summary>Single datagrams, neither resent nor ordered.</summary>
    Unreliable = 2,
}
