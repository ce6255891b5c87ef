namespace TQ;

public enum CommandCategory
{
    RecycleMessage = 0,
    ReadMessage = 1,
    SendRaw = 2,
    SendMessage = 3,
    CreateMessage = 4,
    GetConnectStatus = 5,
    Close = 6,
    Reconnect = 7,
    ConnectIPAddress = 8,
    ConnectDomainName = 9,
    Shutdown = 10,
    GetServerTimestamp = 11,
    GetConnectIP = 12,
}

/// <summary>A blocking call handed to the network thread; each kind has one reused instance.</summary>
public abstract class BaseCommandMethod
{
    public abstract CommandCategory Command { get; }
    public abstract void ResetMethod();
}

/// <summary>A command about one connection id.</summary>
public abstract class ConnectionCommandMethod : BaseCommandMethod
{
    public string UniqueIdentifier;
}
