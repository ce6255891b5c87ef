using System.Net;
using System.Net.Sockets;

namespace Engine.Kcp;

/// <summary>
/// The client end of a KCP link to one server, for a caller that works on one thread and polls once per frame:
/// whole frames go out as single messages, and each <see cref="ReceiveTick"/> hands over at most one piece of
/// received data made of whole messages. The three callbacks run inside <see cref="Connect"/>,
/// <see cref="ReceiveTick"/>, <see cref="Update"/> and <see cref="Close"/>.
/// </summary>
public sealed class KcpLink
{
    /// <summary>The most bytes one delivery carries (a single larger message is delivered on its own).</summary>
    public const int MaxDelivery = 32768;

    readonly Action connected;
    readonly Action<byte[], int, int> dataReceived;
    readonly Action disconnected;
    readonly byte[] datagram = new byte[64 * 1024];
    readonly byte[] delivery = new byte[MaxDelivery];
    Socket socket;
    EndPoint remote;
    KcpProtocol kcp;

    public KcpLink(Action connected, Action<byte[], int, int> dataReceived, Action disconnected, KcpConfig config = null)
    {
        this.connected = connected;
        this.dataReceived = dataReceived;
        this.disconnected = disconnected;
        Config = config ?? new KcpConfig();
    }

    public KcpConfig Config { get; }
    /// <summary>The conversation id of the next connection; 0 draws a random one per connection.</summary>
    public uint Conversation { get; set; }
    public bool IsOpen => socket != null;
    /// <summary>True when the last close was the transport's own, because the link died.</summary>
    public bool ClosedByDeadLink { get; private set; }
    /// <summary>The protocol of the open link, for inspection; none while closed.</summary>
    public KcpProtocol Protocol => kcp;

    /// <summary>Opens the link; the connected callback runs before this returns. False when the host is unknown.</summary>
    public bool Connect(string host, int port)
    {
        Close();
        var address = KcpDatagramSocket.Resolve(host);
        if (address == null || port is <= 0 or > 65535)
        {
            Log.Error($"[KCP] cannot connect to {host}:{port}");
            return false;
        }
        socket = KcpDatagramSocket.Create(address.AddressFamily, Config);
        remote = new IPEndPoint(address, port);
        try
        {
            socket.Connect(remote);
        }
        catch (SocketException e)
        {
            Log.Error($"[KCP] cannot connect to {host}:{port}: {e.SocketErrorCode}");
            socket.Dispose();
            socket = null;
            return false;
        }
        uint conv = Conversation != 0 ? Conversation : (uint)Random.Shared.Next(1, int.MaxValue);
        kcp = Config.CreateProtocol(conv, Output);
        ClosedByDeadLink = false;
        connected?.Invoke();
        return true;
    }

    /// <summary>Whether a message of this many bytes can go: the link is open and the message is not too large for the peer.</summary>
    public bool CanSend(int length) => kcp != null && kcp.CanSend(length);

    /// <summary>
    /// Sends one whole message at once, without waiting for the next update. False while closed, or (with an
    /// error logged) when the message needs more fragments than the peer takes or the windows allow.
    /// </summary>
    public bool Send(byte[] bytes, int offset, int length)
    {
        if (kcp == null || bytes == null) return false;
        if (!kcp.Send(bytes.AsSpan(offset, length)))
        {
            Log.Error($"[KCP] a message of {length} bytes is refused: at most {KcpProtocol.MaxFragments} fragments of {kcp.Mss} bytes, within the receive window");
            return false;
        }
        kcp.FlushIfPending();
        return true;
    }

    /// <summary>Runs the protocol's timers and resends; closes the link when it has died.</summary>
    public void Update()
    {
        if (kcp == null) return;
        kcp.Update(KcpClock.Milliseconds);
        if (kcp.IsDead)
        {
            Log.Warning("[KCP] link dead: a segment went unanswered too often");
            ClosedByDeadLink = true;
            CloseSocket();
        }
    }

    /// <summary>Reads the waiting datagrams and delivers at most one piece of whole received messages.</summary>
    public void ReceiveTick()
    {
        if (kcp == null) return;
        var from = remote;
        int n;
        while (socket != null && (n = KcpDatagramSocket.TryReceive(socket, datagram, ref from)) >= 0)
            kcp.Input(datagram.AsSpan(0, n), KcpClock.Milliseconds);
        if (kcp == null) return;
        var protocol = kcp;
        Deliver();
        // Acks (and what they let go) leave now, telling the window the delivery has just freed.
        if (kcp == protocol) protocol.FlushIfPending();
    }

    void Deliver()
    {
        int size = kcp.PeekSize();
        if (size < 0) return;
        if (size > MaxDelivery)
        {
            var big = new byte[size];
            kcp.Receive(big);
            dataReceived?.Invoke(big, 0, size);
            return;
        }
        int filled = 0;
        while (size >= 0 && filled + size <= MaxDelivery)
        {
            filled += kcp.Receive(delivery.AsSpan(filled));
            size = kcp.PeekSize();
        }
        dataReceived?.Invoke(delivery, 0, filled);
    }

    /// <summary>Closes the socket; when one was open the disconnected callback runs before this returns.</summary>
    public void Close()
    {
        if (socket == null) return;
        ClosedByDeadLink = false;
        CloseSocket();
    }

    void CloseSocket()
    {
        socket.Dispose();
        socket = null;
        kcp = null;
        disconnected?.Invoke();
    }

    void Output(byte[] buffer, int length)
    {
        if (socket != null) KcpDatagramSocket.TrySend(socket, buffer.AsSpan(0, length), null);
    }
}
