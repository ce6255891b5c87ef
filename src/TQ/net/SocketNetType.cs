namespace TQ;

/// <summary>Address family of a socket channel's last connection.</summary>
public enum SocketNetType
{
    Unknown = 0,
    IPv4 = 1,
    IPv6 = 2,
}
