using System.Net;
using Engine;

namespace TQ;

/// <summary>
/// Owns the network thread and the connections. Each call is a command that the caller queues and then
/// waits for, except sending, reading and recycling, which the caller does itself through the connection's
/// locked queues and pools without waiting for the thread.
/// </summary>
public class TCPChannelService : INetChannelService
{
    private NetConfiguration configuration;
    private Thread networkThread;
    // Released once per finished command; waits spin briefly before blocking, which keeps a call's round trip short.
    private readonly SemaphoreSlim mainThreadResetEvent = new(0);
    private readonly NetSafeQueue<BaseCommandMethod> commandMethodQueue = new(2);
    private readonly Dictionary<string, INetConnection> connections = new();
    // A copy of the connection map for the caller's thread, replaced whole whenever the map changes.
    private volatile Dictionary<string, INetConnection> published = new();
    private volatile bool quitFlag;
    // Cuts the network thread's 2 ms wait short: on shutdown, when a command is queued, when a socket
    // completion left work.
    private readonly SemaphoreSlim quitEvent = new(0);
    private readonly List<INetConnection> updateList = new();

    public NetServiceType ServiceType => configuration.ServiceType;

    internal Thread NetworkThread => networkThread;

    public void Start(NetConfiguration configuration)
    {
        this.configuration = configuration;
        quitFlag = false;
        networkThread = new Thread(NetworkLoop) { IsBackground = true, Name = configuration.ThreadName };
        networkThread.Start();
    }

    public void Shutdown()
    {
        if (!Running) return;
        var command = ShutdownMethod.DefaultInstance;
        command.ResetMethod();
        commandMethodQueue.Enqueue(command);
        Wake();
        mainThreadResetEvent.Wait();
        quitFlag = true;
        Wake();
        // The thread leaves at the start of its next pass; wait for it so that none is left behind.
        networkThread?.Join(2000);
    }

    public void Connect(NetConnectConfiguration configuration, string domainName, int port)
    {
        var command = ConnectDomainNameMethod.DefaultInstance;
        command.ResetMethod();
        command.Configuration = configuration;
        command.DomainName = domainName;
        command.Port = port;
        Execute(command);
    }

    public void Connect(NetConnectConfiguration configuration, IPAddress ipAddress, int port)
    {
        var command = ConnectIPAddressMethod.DefaultInstance;
        command.ResetMethod();
        command.Configuration = configuration;
        command.IpAddress = ipAddress;
        command.Port = port;
        Execute(command);
    }

    public void Reconnect(string uniqueIdentifier) => Run(ReconnectMethod.DefaultInstance, uniqueIdentifier);

    public void Close(string uniqueIdentifier) => Run(CloseMethod.DefaultInstance, uniqueIdentifier);

    public NetConnectStatus GetConnectStatus(string uniqueIdentifier) =>
        Run(GetConnectStatusMethod.DefaultInstance, uniqueIdentifier).Result;

    public string GetConnectIP(string uniqueIdentifier) => Run(GetConnectIPMethod.DefaultInstance, uniqueIdentifier).Result;

    public long GetConnectServerTimestamp(string uniqueIdentifier) =>
        Run(GetConnectServerTimestampMethod.DefaultInstance, uniqueIdentifier).Result;

    public INetOutgoingMessage CreateMessage(string uniqueIdentifier) =>
        Run(CreateMessageMethod.DefaultInstance, uniqueIdentifier).Result;

    // Sending, reading and recycling do not wait for the network thread: a frame's many messages would
    // each pay a round trip through it.

    public NetSendResult Send(string uniqueIdentifier, INetOutgoingMessage message) =>
        Published(uniqueIdentifier)?.Send(message) ?? NetSendResult.FailedNotConnected;

    public NetSendResult Send(string uniqueIdentifier, uint group, byte cmd, byte[] data) =>
        Published(uniqueIdentifier)?.Send(group, cmd, data) ?? NetSendResult.FailedNotConnected;

    public INetIncomingMessage ReadMessage(string uniqueIdentifier) => Published(uniqueIdentifier)?.ReadMessage();

    public void RecycleMessage(string uniqueIdentifier, INetIncomingMessage message)
    {
        var connection = Published(uniqueIdentifier);
        if (connection == null) return;
        try
        {
            connection.RecycleMessage(message);
        }
        catch (Exception e)
        {
            // As a command would: the fault is logged and the caller goes on.
            Log.Exception(e);
        }
    }

    private INetConnection Published(string id) =>
        id != null && published.TryGetValue(id, out var connection) ? connection : null;

    private void Publish() => published = new Dictionary<string, INetConnection>(connections);

    private static T Prepare<T>(T command, string uniqueIdentifier) where T : ConnectionCommandMethod
    {
        command.ResetMethod();
        command.UniqueIdentifier = uniqueIdentifier;
        return command;
    }

    /// <summary>The blocking hand-off: fill in, queue, wait for the network thread, read back.</summary>
    private T Run<T>(T command, string uniqueIdentifier) where T : ConnectionCommandMethod
    {
        Execute(Prepare(command, uniqueIdentifier));
        return command;
    }

    /// <summary>Wakes the network thread for work that a socket completion left.</summary>
    internal void Wake()
    {
        if (quitEvent.CurrentCount == 0) quitEvent.Release();
    }

    // No thread to answer: waiting would never end. A command that is not run leaves its reset result,
    // the answer for an unknown connection.
    private bool Running => networkThread != null && networkThread.IsAlive && !quitFlag;

    private void Execute(BaseCommandMethod command)
    {
        if (!Running)
        {
            if (command is ConnectIPAddressMethod or ConnectDomainNameMethod)
                throw new InvalidOperationException("TCPChannelService.Connect: the service is not running (Start it first)");
            return;
        }
        commandMethodQueue.Enqueue(command);
        Wake();
        mainThreadResetEvent.Wait();
    }

    private void NetworkLoop()
    {
        while (!quitFlag)
        {
            quitEvent.Wait(2);
            UpdateAsyncCommandMethod();
            UpdateConnections();
        }
        Log.Warning(configuration.ThreadName + " thread quit !!!");
    }

    private void UpdateAsyncCommandMethod()
    {
        while (commandMethodQueue.TryDequeue(out var command))
        {
            try
            {
                AsyncCommandMethodExecute(command);
            }
            catch (Exception e)
            {
                // Logged before the caller is released, so the caller finds the line already there.
                Log.Exception(e);
                mainThreadResetEvent.Release();
                return;
            }
        }
    }

    private void UpdateConnections()
    {
        updateList.Clear();
        updateList.AddRange(connections.Values);
        foreach (var connection in updateList)
        {
            // One broken connection must not end the thread and strand every later caller.
            try
            {
                connection.Update();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void AsyncCommandMethodExecute(BaseCommandMethod command)
    {
        switch (command)
        {
            case RecycleMessageMethod c: RecycleMessageInternal(c.UniqueIdentifier, c.Message); break;
            case ReadMessageMethod c: c.Result = ReadMessageInternal(c.UniqueIdentifier); break;
            case SendRawMethod c: c.Result = SendInternal(c.UniqueIdentifier, c.Group, c.CMD, c.Data); break;
            case SendMessageMethod c: c.Result = SendInternal(c.UniqueIdentifier, c.Message); break;
            case CreateMessageMethod c: c.Result = CreateMessageInternal(c.UniqueIdentifier); break;
            case GetConnectStatusMethod c: c.Result = GetConnectStatusInternal(c.UniqueIdentifier); break;
            case CloseMethod c: CloseInternal(c.UniqueIdentifier); break;
            case ReconnectMethod c: ReconnectInternal(c.UniqueIdentifier); break;
            case ConnectIPAddressMethod c: ConnectInternal(c.Configuration, c.IpAddress, c.Port); break;
            case ConnectDomainNameMethod c: ConnectInternal(c.Configuration, c.DomainName, c.Port); break;
            case ShutdownMethod: ShutdownAllConnections(); break;
            case GetConnectServerTimestampMethod c: c.Result = GetConnectServerTimestampInternal(c.UniqueIdentifier); break;
            case GetConnectIPMethod c: c.Result = GetConnectIPInternal(c.UniqueIdentifier); break;
        }
        mainThreadResetEvent.Release();
    }

    private TCPConnection NewConnection(NetConnectConfiguration configuration) =>
        new(configuration) { WakeNetworkThread = Wake };

    private void ConnectInternal(NetConnectConfiguration configuration, string domainName, int port)
    {
        if (connections.ContainsKey(configuration.UniqueIdentifier)) return;
        var connection = NewConnection(configuration);
        connection.Connect(domainName, port);
        connections.Add(configuration.UniqueIdentifier, connection);
        Publish();
    }

    private void ConnectInternal(NetConnectConfiguration configuration, IPAddress ipAddress, int port)
    {
        if (connections.ContainsKey(configuration.UniqueIdentifier)) return;
        var connection = NewConnection(configuration);
        connection.Connect(ipAddress, port);
        connections.Add(configuration.UniqueIdentifier, connection);
        Publish();
    }

    private void ReconnectInternal(string id)
    {
        if (connections.TryGetValue(id, out var connection)) connection.Reconnect();
    }

    private void CloseInternal(string id)
    {
        if (connections.TryGetValue(id, out var connection)) connection.Close();
        if (connections.Remove(id)) Publish();
    }

    private NetConnectStatus GetConnectStatusInternal(string id) =>
        connections.TryGetValue(id, out var connection) ? connection.ConnectStatus : NetConnectStatus.InvalidConnect;

    private INetOutgoingMessage CreateMessageInternal(string id) =>
        connections.TryGetValue(id, out var connection) ? connection.CreateMessage() : null;

    private NetSendResult SendInternal(string id, INetOutgoingMessage message) =>
        connections.TryGetValue(id, out var connection) ? connection.Send(message) : NetSendResult.FailedNotConnected;

    private NetSendResult SendInternal(string id, uint group, byte cmd, byte[] data) =>
        connections.TryGetValue(id, out var connection) ? connection.Send(group, cmd, data) : NetSendResult.FailedNotConnected;

    private INetIncomingMessage ReadMessageInternal(string id) =>
        connections.TryGetValue(id, out var connection) ? connection.ReadMessage() : null;

    private void RecycleMessageInternal(string id, INetIncomingMessage message)
    {
        if (connections.TryGetValue(id, out var connection)) connection.RecycleMessage(message);
    }

    private string GetConnectIPInternal(string id) =>
        connections.TryGetValue(id, out var connection) && connection.IpEndPoint != null
            ? connection.IpEndPoint.Address.ToString() : "";

    private long GetConnectServerTimestampInternal(string id) =>
        connections.TryGetValue(id, out var connection) ? connection.ServerTimestamp : 0;

    private void ShutdownAllConnections()
    {
        foreach (var connection in connections.Values) connection.Close();
        connections.Clear();
        Publish();
    }

    internal INetConnection GetConnection(string id) => connections.TryGetValue(id, out var connection) ? connection : null;

    internal void AddConnection(string id, INetConnection connection)
    {
        connections.Add(id, connection);
        Publish();
    }

    internal void RemoveConnection(string id)
    {
        if (connections.Remove(id)) Publish();
    }
}
