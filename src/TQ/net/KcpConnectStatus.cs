namespace TQ;

/// <summary>State of a KCP room link.</summary>
public enum KcpConnectStatus : byte
{
    InvalidConnect = 0,
    Connecting = 1,
    VerifyConnecting = 2,
    Connected = 3,
}
