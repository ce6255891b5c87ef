using System.Net;
using System.Net.Sockets;

namespace Engine.Kcp;

/// <summary>Non-blocking UDP socket helpers shared by the KCP transports; they never throw for a peer's fault.</summary>
static class KcpDatagramSocket
{
    public static Socket Create(AddressFamily family, KcpConfig config)
    {
        var socket = new Socket(family, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        if (family == AddressFamily.InterNetworkV6 && config.DualMode) socket.DualMode = true;
        try
        {
            socket.ReceiveBufferSize = config.RecvBufferSize;
            socket.SendBufferSize = config.SendBufferSize;
        }
        catch (SocketException)
        {
            // The system may cap buffer sizes; the defaults still work.
        }
        return socket;
    }

    /// <summary>The address of a host text: a literal address, else the first answer of name resolution.</summary>
    public static IPAddress Resolve(string host)
    {
        if (string.IsNullOrEmpty(host)) return null;
        if (IPAddress.TryParse(host, out var address)) return address;
        try
        {
            var answer = Dns.GetHostAddresses(host);
            return answer.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? answer.FirstOrDefault();
        }
        catch (SocketException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads one waiting datagram: its length, 0 for an empty one, -1 when none is waiting. It receives rather
    /// than asks what is available, since an empty datagram at the head of the queue reads as "nothing
    /// available" and would hide every datagram behind it. A refused or reset path reads as nothing.
    /// </summary>
    public static int TryReceive(Socket socket, byte[] buffer, ref EndPoint from)
    {
        while (true)
        {
            try
            {
                if (socket.Connected)
                {
                    int n = socket.Receive(buffer, 0, buffer.Length, SocketFlags.None, out SocketError error);
                    if (error == SocketError.Success) return n;
                    if (IsPathError(error)) continue;
                    return -1;
                }
                if (!socket.Poll(0, SelectMode.SelectRead)) return -1;
                return socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock)
            {
                return -1;
            }
            catch (SocketException e) when (IsPathError(e.SocketErrorCode))
            {
                // An ICMP answer for an earlier datagram or an oversized one: drop it and look at the next.
            }
            catch (ObjectDisposedException)
            {
                return -1;
            }
        }
    }

    static bool IsPathError(SocketError error) => error is SocketError.ConnectionReset or SocketError.ConnectionRefused
        or SocketError.MessageSize or SocketError.NetworkUnreachable or SocketError.HostUnreachable;

    /// <summary>Sends one datagram (to the connected peer when no end point is given); false when the socket refused it (the protocol resends what matters).</summary>
    public static bool TrySend(Socket socket, ReadOnlySpan<byte> datagram, EndPoint to)
    {
        try
        {
            if (to == null) socket.Send(datagram, SocketFlags.None);
            else socket.SendTo(datagram, SocketFlags.None, to);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }
}
