using System.Net;
using System.Net.Sockets;

namespace Engine.Kcp;

/// <summary>
/// The server of the test-pair transport: one socket, one session per client end point, each under a
/// connection id (from 1). Driven by <see cref="Tick"/> on the caller's thread, which also runs the callbacks.
/// Data handed to the data callback is valid only during the call.
/// </summary>
public sealed class KcpServer
{
    readonly Action<int> onConnected;
    readonly Action<int, ArraySegment<byte>, KcpChannel> onData;
    readonly Action<int> onDisconnected;
    readonly Action<int, KcpErrorCode, string> onError;
    readonly Dictionary<int, KcpSession> sessions = new();
    readonly Dictionary<EndPoint, int> idsByEndPoint = new();
    readonly List<int> closed = new();
    readonly byte[] buffer;
    Socket socket;
    int nextId = 1;

    public KcpServer(Action<int> onConnected, Action<int, ArraySegment<byte>, KcpChannel> onData, Action<int> onDisconnected,
        Action<int, KcpErrorCode, string> onError, KcpConfig config)
    {
        this.onConnected = onConnected;
        this.onData = onData;
        this.onDisconnected = onDisconnected;
        this.onError = onError;
        Config = config ?? new KcpConfig();
        buffer = new byte[Math.Max(Config.Mtu + 1, 64 * 1024)];
    }

    public KcpConfig Config { get; }
    public bool IsActive => socket != null;
    /// <summary>The bound end point (its port when started on port 0).</summary>
    public IPEndPoint LocalEndPoint => socket?.LocalEndPoint as IPEndPoint;
    public int ConnectionCount => sessions.Count;

    /// <summary>Listens on every address of the machine.</summary>
    public void Start(ushort port) => Start(Config.DualMode ? IPAddress.IPv6Any : IPAddress.Any, port);

    public void Start(IPAddress address, ushort port)
    {
        if (socket != null) return;
        var s = KcpDatagramSocket.Create(address.AddressFamily, Config);
        try
        {
            s.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException e)
        {
            s.Dispose();
            onError?.Invoke(0, KcpErrorCode.Unexpected, $"cannot listen on {address}:{port}: {e.SocketErrorCode}");
            return;
        }
        socket = s;
    }

    /// <summary>Whether a reliable message of this many bytes would be taken now by that connection.</summary>
    public bool CanSend(int connectionId, int length) => sessions.TryGetValue(connectionId, out var session) && session.CanSend(length);

    public void Send(int connectionId, ArraySegment<byte> data, KcpChannel channel)
    {
        if (sessions.TryGetValue(connectionId, out var session)) session.Send(data, channel);
        else onError?.Invoke(connectionId, KcpErrorCode.InvalidSend, $"no connection {connectionId}");
    }

    public void Disconnect(int connectionId)
    {
        if (sessions.TryGetValue(connectionId, out var session)) session.Disconnect();
    }

    /// <summary>Reads waiting datagrams, runs every session and raises the callbacks.</summary>
    public void Tick()
    {
        if (socket == null) return;
        EndPoint from = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        int n;
        while (socket != null && (n = KcpDatagramSocket.TryReceive(socket, buffer, ref from)) >= 0)
        {
            var data = buffer.AsSpan(0, n);
            if (!idsByEndPoint.TryGetValue(from, out int id))
            {
                // Only a KCP datagram opens a session: it names the conversation the client chose.
                if (data.Length < 1 || data[0] != (byte)KcpChannel.Reliable) continue;
                uint? conv = KcpSegmentHeader.PeekConversation(data[1..]);
                if (conv == null) continue;
                id = Open(from, conv.Value);
            }
            if (sessions.TryGetValue(id, out var session)) session.Input(data);
        }
        foreach (var (id, session) in sessions.ToArray())
        {
            session.Tick();
            if (session.State == KcpSession.SessionState.Closed) closed.Add(id);
        }
        RemoveClosed();
    }

    /// <summary>Says goodbye to every client and closes the socket.</summary>
    public void Stop()
    {
        if (socket == null) return;
        foreach (var session in sessions.Values.ToArray()) session.Disconnect();
        closed.AddRange(sessions.Keys);
        RemoveClosed();
        socket.Dispose();
        socket = null;
    }

    int Open(EndPoint from, uint conversation)
    {
        int id = nextId++;
        var key = Copy(from);
        var session = new KcpSession(Config, socket, key, conversation, isServer: true);
        session.Connected = () => onConnected?.Invoke(id);
        session.Data = (data, channel) => onData?.Invoke(id, data, channel);
        session.Disconnected = () => onDisconnected?.Invoke(id);
        session.Error = (code, reason) => onError?.Invoke(id, code, reason);
        sessions[id] = session;
        idsByEndPoint[key] = id;
        return id;
    }

    void RemoveClosed()
    {
        foreach (int id in closed)
        {
            if (!sessions.Remove(id, out var session)) continue;
            idsByEndPoint.Remove(session.Remote);
        }
        closed.Clear();
    }

    static EndPoint Copy(EndPoint e) => e is IPEndPoint ip ? new IPEndPoint(ip.Address, ip.Port) : e;
}
