/*
 * Models each channel service call as an object that holds its arguments and, where there is one,
 * its result. Command identifies the kind, so code holding a BaseCommandMethod can pick the
 * matching service call and cast to the concrete class. Because DefaultInstance is shared and
 * reused, fields keep their last values until they are assigned or reset. ResetMethod restores the
 * connection id and the result, but leaves the other arguments as they were.
 */
using System.Net;

namespace TQ;

// The thirteen commands of the channel service. Only one thread calls the service, so one instance of each suffices.

public sealed class RecycleMessageMethod : ConnectionCommandMethod
{
    public static readonly RecycleMessageMethod DefaultInstance = new();
    public INetIncomingMessage Message;
    public override CommandCategory Command => CommandCategory.RecycleMessage;
    /// <summary>
    /// Message is not touched, so the instance refers to the last message until another is
    /// assigned.
    /// </summary>
    public override void ResetMethod() => UniqueIdentifier = "";
}

public sealed class ReadMessageMethod : ConnectionCommandMethod
{
    public static readonly ReadMessageMethod DefaultInstance = new();
    public INetIncomingMessage Result;
    public override CommandCategory Command => CommandCategory.ReadMessage;
    /// <summary>
    /// With the result back at null, a call that stores nothing reads as no message rather than as
    /// the previous one.
    /// </summary>
    public override void ResetMethod() { UniqueIdentifier = ""; Result = null; }
}

/// <summary>
/// Group, CMD and Data survive a reset, so a caller sets all three for each send.
/// </summary>
public sealed class SendRawMethod : ConnectionCommandMethod
{
    public static readonly SendRawMethod DefaultInstance = new();
    public uint Group;
    public byte CMD;
    public byte[] Data;
    public NetSendResult Result;
    public override CommandCategory Command => CommandCategory.SendRaw;
    /// <summary>
    /// Starting from a failure value keeps an earlier send's success from being taken for this
    /// one's outcome.
    /// </summary>
    public override void ResetMethod() { UniqueIdentifier = ""; Result = NetSendResult.FailedNotConnected; }
}

public sealed class SendMessageMethod : ConnectionCommandMethod
{
    public static readonly SendMessageMethod DefaultInstance = new();
    public INetOutgoingMessage Message;
    public NetSendResult Result;
    public override CommandCategory Command => CommandCategory.SendMessage;
    public override void ResetMethod() { UniqueIdentifier = ""; Result = NetSendResult.FailedNotConnected; }
}

/// <summary>
/// Result is the message made for the connection named by UniqueIdentifier; a reset drops the
/// reference to it.
/// </summary>
public sealed class CreateMessageMethod : ConnectionCommandMethod
{
    public static readonly CreateMessageMethod DefaultInstance = new();
    public INetOutgoingMessage Result;
    public override CommandCategory Command => CommandCategory.CreateMessage;
    public override void ResetMethod() { UniqueIdentifier = ""; Result = null; }
}

public sealed class GetConnectStatusMethod : ConnectionCommandMethod
{
    public static readonly GetConnectStatusMethod DefaultInstance = new();
    public NetConnectStatus Result;
    public override CommandCategory Command => CommandCategory.GetConnectStatus;
    /// <summary>
    /// InvalidConnect is the answer that stands until a real status is stored.
    /// </summary>
    public override void ResetMethod() { UniqueIdentifier = ""; Result = NetConnectStatus.InvalidConnect; }
}

public sealed class GetConnectIPMethod : ConnectionCommandMethod
{
    public static readonly GetConnectIPMethod DefaultInstance = new();
    public string Result;
    public override CommandCategory Command => CommandCategory.GetConnectIP;
    /// <summary>
    /// The reset value is an empty string, not null, so a reader can use it without a null check.
    /// </summary>
    public override void ResetMethod() { UniqueIdentifier = ""; Result = ""; }
}

/// <summary>
/// Its category is GetServerTimestamp, although the class and the service method both say
/// ConnectServerTimestamp.
/// </summary>
public sealed class GetConnectServerTimestampMethod : ConnectionCommandMethod
{
    public static readonly GetConnectServerTimestampMethod DefaultInstance = new();
    public long Result;
    public override CommandCategory Command => CommandCategory.GetServerTimestamp;
    public override void ResetMethod() { UniqueIdentifier = ""; Result = 0; }
}

public sealed class CloseMethod : ConnectionCommandMethod
{
    public static readonly CloseMethod DefaultInstance = new();
    public override CommandCategory Command => CommandCategory.Close;
    public override void ResetMethod() => UniqueIdentifier = "";
}

public sealed class ReconnectMethod : ConnectionCommandMethod
{
    public static readonly ReconnectMethod DefaultInstance = new();
    public override CommandCategory Command => CommandCategory.Reconnect;
    public override void ResetMethod() => UniqueIdentifier = "";
}

/// <summary>
/// Derives from the base class directly, so it has no UniqueIdentifier field. Its reset does
/// nothing: assign Configuration, IpAddress and Port before each use, or the previous target
/// remains.
/// </summary>
public sealed class ConnectIPAddressMethod : BaseCommandMethod
{
    public static readonly ConnectIPAddressMethod DefaultInstance = new();
    public NetConnectConfiguration Configuration;
    public IPAddress IpAddress;
    public int Port;
    public override CommandCategory Command => CommandCategory.ConnectIPAddress;
    public override void ResetMethod() { }
}

/// <summary>
/// Same rules as the IP variant, with a host name in place of the address.
/// </summary>
public sealed class ConnectDomainNameMethod : BaseCommandMethod
{
    public static readonly ConnectDomainNameMethod DefaultInstance = new();
    public NetConnectConfiguration Configuration;
    public string DomainName;
    public int Port;
    public override CommandCategory Command => CommandCategory.ConnectDomainName;
    public override void ResetMethod() { }
}

/// <summary>
/// Has neither arguments nor a result, so the category alone is the whole request.
/// </summary>
public sealed class ShutdownMethod : BaseCommandMethod
{
    public static readonly ShutdownMethod DefaultInstance = new();
    public override CommandCategory Command => CommandCategory.Shutdown;
    public override void ResetMethod() { }
}
