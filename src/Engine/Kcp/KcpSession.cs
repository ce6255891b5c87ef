using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Engine.Kcp;

/// <summary>
/// One conversation of the test-pair transport, on either end. Over the KCP stream it runs a small session
/// layer so that both ends learn of each other: the client's hello is answered by the server's hello, and
/// each end raises connected on the hello it receives; an end that hears nothing for the time-out, or whose
/// segments go unanswered too often, closes; an end that leaves says goodbye so the other closes at once.
/// Datagram: one channel byte, then KCP segments (reliable) or one session record (unreliable).
/// Session record: one kind byte, then the payload for data, or the conversation id (4 bytes, little-endian)
/// for a goodbye, which closes only the session it names.
/// </summary>
sealed class KcpSession
{
    enum Kind : byte { Hello = 1, Data = 2, Ping = 3, Goodbye = 4 }

    public enum SessionState { Connecting, Connected, Closed }

    readonly KcpConfig config;
    readonly Socket socket;
    readonly EndPoint remote;
    readonly bool isServer;
    readonly KcpProtocol kcp;
    readonly byte[] datagram;
    byte[] message = new byte[2048];
    byte[] scratch = new byte[2048];
    uint lastReceive, lastPing;

    public Action Connected;
    public Action<ArraySegment<byte>, KcpChannel> Data;
    public Action Disconnected;
    public Action<KcpErrorCode, string> Error;

    /// <param name="remote">the peer's end point, or none when the socket is connected to it</param>
    public KcpSession(KcpConfig config, Socket socket, EndPoint remote, uint conversation, bool isServer)
    {
        this.config = config;
        this.socket = socket;
        this.remote = remote;
        this.isServer = isServer;
        datagram = new byte[config.Mtu + 1];
        kcp = config.CreateProtocol(conversation, Output);
        lastReceive = lastPing = KcpClock.Milliseconds;
    }

    public SessionState State { get; private set; } = SessionState.Connecting;
    public EndPoint Remote => remote;

    /// <summary>The client's first step: its hello.</summary>
    public void Start() => SendRecord(Kind.Hello, ReadOnlySpan<byte>.Empty, KcpChannel.Reliable);

    public void Input(ReadOnlySpan<byte> raw)
    {
        if (State == SessionState.Closed || raw.Length < 1) return;
        lastReceive = KcpClock.Milliseconds;
        switch ((KcpChannel)raw[0])
        {
            case KcpChannel.Reliable:
                kcp.Input(raw[1..], lastReceive);
                break;
            case KcpChannel.Unreliable:
                if (raw.Length < 2) return;
                switch ((Kind)raw[1])
                {
                    case Kind.Goodbye:
                        // Anyone can send a datagram from a forged address; only one naming this session ends it.
                        if (raw.Length >= 6 && BinaryPrimitives.ReadUInt32LittleEndian(raw[2..]) == kcp.Conversation) Close();
                        break;
                    case Kind.Data when State == SessionState.Connected:
                        int n = raw.Length - 2;
                        EnsureCapacity(ref message, n);
                        raw[2..].CopyTo(message);
                        Data?.Invoke(new ArraySegment<byte>(message, 0, n), KcpChannel.Unreliable);
                        break;
                }
                break;
        }
    }

    public void Tick()
    {
        if (State == SessionState.Closed) return;
        uint now = KcpClock.Milliseconds;
        kcp.Update(now);
        int size;
        while (State != SessionState.Closed && (size = kcp.PeekSize()) >= 0)
        {
            EnsureCapacity(ref message, size);
            kcp.Receive(message);
            if (size == 0) continue;
            switch ((Kind)message[0])
            {
                case Kind.Hello when State == SessionState.Connecting:
                    if (isServer) SendRecord(Kind.Hello, ReadOnlySpan<byte>.Empty, KcpChannel.Reliable);
                    State = SessionState.Connected;
                    Connected?.Invoke();
                    break;
                case Kind.Data when State == SessionState.Connected:
                    Data?.Invoke(new ArraySegment<byte>(message, 1, size - 1), KcpChannel.Reliable);
                    break;
            }
        }
        if (State == SessionState.Closed) return;
        kcp.FlushIfPending();
        if (kcp.IsDead)
        {
            Error?.Invoke(KcpErrorCode.DeadLink, $"a segment was sent {kcp.DeadLink} times without an acknowledgement");
            Close();
        }
        else if ((int)(now - lastReceive) > config.Timeout)
        {
            Error?.Invoke(KcpErrorCode.Timeout, $"nothing received for {config.Timeout} ms");
            Close();
        }
        else if ((int)(now - lastPing) >= Math.Max(config.Timeout / 4, 1))
        {
            lastPing = now;
            SendRecord(Kind.Ping, ReadOnlySpan<byte>.Empty, KcpChannel.Unreliable);
        }
    }

    /// <summary>Whether a reliable message of this many bytes would be taken (its record byte included).</summary>
    public bool CanSend(int length) => State == SessionState.Connected && kcp.CanSend(length + 1);

    /// <summary>Queues one message; false (with an error raised) when the session is not connected or it cannot go.</summary>
    public bool Send(ReadOnlySpan<byte> data, KcpChannel channel)
    {
        if (State != SessionState.Connected)
        {
            Error?.Invoke(KcpErrorCode.InvalidSend, "not connected");
            return false;
        }
        if (channel == KcpChannel.Unreliable && data.Length + 2 > datagram.Length)
        {
            Error?.Invoke(KcpErrorCode.InvalidSend, $"an unreliable message of {data.Length} bytes does not fit one datagram");
            return false;
        }
        if (!SendRecord(Kind.Data, data, channel))
        {
            Error?.Invoke(KcpErrorCode.InvalidSend, $"a message of {data.Length} bytes is too large for the windows");
            return false;
        }
        return true;
    }

    /// <summary>Says goodbye and closes.</summary>
    public void Disconnect()
    {
        if (State == SessionState.Closed) return;
        kcp.Flush();
        Span<byte> conversation = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(conversation, kcp.Conversation);
        SendRecord(Kind.Goodbye, conversation, KcpChannel.Unreliable);
        SendRecord(Kind.Goodbye, conversation, KcpChannel.Unreliable);
        Close();
    }

    void Close()
    {
        if (State == SessionState.Closed) return;
        bool wasConnected = State == SessionState.Connected;
        State = SessionState.Closed;
        if (wasConnected) Disconnected?.Invoke();
    }

    bool SendRecord(Kind kind, ReadOnlySpan<byte> payload, KcpChannel channel)
    {
        if (channel == KcpChannel.Reliable)
        {
            EnsureCapacity(ref scratch, payload.Length + 1);
            scratch[0] = (byte)kind;
            payload.CopyTo(scratch.AsSpan(1));
            if (!kcp.Send(scratch.AsSpan(0, payload.Length + 1))) return false;
            // Out at once, as a stream socket sends, rather than at the next tick.
            kcp.FlushIfPending();
            return true;
        }
        var d = datagram.AsSpan(0, payload.Length + 2);
        d[0] = (byte)KcpChannel.Unreliable;
        d[1] = (byte)kind;
        payload.CopyTo(d[2..]);
        return KcpDatagramSocket.TrySend(socket, d, remote);
    }

    void Output(byte[] buffer, int length)
    {
        datagram[0] = (byte)KcpChannel.Reliable;
        buffer.AsSpan(0, length).CopyTo(datagram.AsSpan(1));
        KcpDatagramSocket.TrySend(socket, datagram.AsSpan(0, length + 1), remote);
    }

    static void EnsureCapacity(ref byte[] array, int size)
    {
        if (array.Length < size) array = new byte[Math.Max(size, array.Length * 2)];
    }
}
