namespace Engine.Kcp;

/// <summary>Why a test-pair transport reports an error.</summary>
public enum KcpErrorCode : byte
{
    DnsResolve = 1,
    /// <summary>Nothing came from the peer within the configured time-out.</summary>
    Timeout = 2,
    /// <summary>A segment went unacknowledged for the configured number of transmissions.</summary>
    DeadLink = 3,
    /// <summary>A message was too large for the windows or the socket refused it.</summary>
    InvalidSend = 4,
    /// <summary>A datagram of the peer could not be read.</summary>
    InvalidReceive = 5,
    ConnectionClosed = 6,
    Unexpected = 7,
}
