using System.Net;
using System.Net.Sockets;

namespace Engine.Kcp;

/// <summary>
/// The client of the test-pair transport: one session with one server, driven by <see cref="Tick"/> on the
/// caller's thread, which also runs the callbacks. Data handed to the data callback is valid only during the call.
/// </summary>
public sealed class KcpClient
{
    readonly Action onConnected;
    readonly Action<ArraySegment<byte>, KcpChannel> onData;
    readonly Action onDisconnected;
    readonly Action<KcpErrorCode, string> onError;
    readonly byte[] buffer;
    Socket socket;
    KcpSession session;

    public KcpClient(Action onConnected, Action<ArraySegment<byte>, KcpChannel> onData, Action onDisconnected,
        Action<KcpErrorCode, string> onError, KcpConfig config)
    {
        this.onConnected = onConnected;
        this.onData = onData;
        this.onDisconnected = onDisconnected;
        this.onError = onError;
        Config = config ?? new KcpConfig();
        buffer = new byte[Math.Max(Config.Mtu + 1, 64 * 1024)];
    }

    public KcpConfig Config { get; }
    /// <summary>True once the server has answered the hello, until the session ends.</summary>
    public bool Connected => session?.State == KcpSession.SessionState.Connected;

    public void Connect(string address, ushort port)
    {
        if (session != null) Disconnect();
        var ip = KcpDatagramSocket.Resolve(address);
        if (ip == null)
        {
            onError?.Invoke(KcpErrorCode.DnsResolve, $"cannot resolve host: {address}");
            onDisconnected?.Invoke();
            return;
        }
        socket = KcpDatagramSocket.Create(ip.AddressFamily, Config);
        try
        {
            socket.Connect(new IPEndPoint(ip, port));
        }
        catch (SocketException e)
        {
            onError?.Invoke(KcpErrorCode.Unexpected, $"cannot open a socket to {address}:{port}: {e.SocketErrorCode}");
            socket.Dispose();
            socket = null;
            onDisconnected?.Invoke();
            return;
        }
        session = new KcpSession(Config, socket, null, (uint)Random.Shared.Next(1, int.MaxValue), isServer: false)
        {
            Connected = () => onConnected?.Invoke(),
            Data = (data, channel) => onData?.Invoke(data, channel),
            Disconnected = () => onDisconnected?.Invoke(),
            Error = (code, reason) => onError?.Invoke(code, reason),
        };
        session.Start();
    }

    /// <summary>Whether a reliable message of this many bytes would be taken now.</summary>
    public bool CanSend(int length) => session != null && session.CanSend(length);

    public void Send(ArraySegment<byte> data, KcpChannel channel)
    {
        if (session == null)
        {
            onError?.Invoke(KcpErrorCode.InvalidSend, "not connected");
            return;
        }
        session.Send(data, channel);
    }

    /// <summary>Says goodbye and closes; the disconnected callback runs when the session had connected.</summary>
    public void Disconnect()
    {
        if (session == null) return;
        var s = session;
        session = null;
        s.Disconnect();
        CloseSocket();
    }

    /// <summary>Reads waiting datagrams, runs the protocol and raises the callbacks.</summary>
    public void Tick()
    {
        if (session == null) return;
        EndPoint from = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        int n;
        while (session != null && socket != null && (n = KcpDatagramSocket.TryReceive(socket, buffer, ref from)) >= 0)
            session.Input(buffer.AsSpan(0, n));
        session?.Tick();
        if (session?.State == KcpSession.SessionState.Closed)
        {
            session = null;
            CloseSocket();
        }
    }

    void CloseSocket()
    {
        socket?.Dispose();
        socket = null;
    }
}
