using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine.Kcp;

namespace TQ.Kcp.Tests;

/// <summary>
/// A room server on loopback for the room link, pumped from the test's loop. It owns a test RSA key
/// (its public half is what the client is configured with), answers the key exchange with a session key
/// of its own choice, records every plaintext body it receives, answers heartbeats unless told to be
/// silent, and sends bodies, raw frames and odd deliveries on demand. Its framing and ciphers are its own.
/// </summary>
sealed class RoomServerPeer : IDisposable
{
    readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
    readonly byte[] buffer = new byte[64 * 1024];
    readonly byte[] message = new byte[1 << 20];
    KcpProtocol kcp;
    EndPoint client;
    CtrStream send, receive;

    public RoomServerPeer(int keyBits = 1024)
    {
        Rsa = RSA.Create(keyBits);
        PublicKey = Convert.ToBase64String(Rsa.ExportSubjectPublicKeyInfo());
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public RSA Rsa { get; }
    public string PublicKey { get; }
    public int Port => ((IPEndPoint)socket.LocalEndPoint).Port;
    public byte[] SessionKey { get; set; } = RandomNumberGenerator.GetBytes(16);
    /// <summary>What the reply to the key exchange holds; the session key unless a test wants it otherwise.</summary>
    public Func<byte[], byte[]> ReplyPlaintext;
    public bool Silent { get; set; }
    /// <summary>Called with every plaintext body after the key exchange, for a test's own answers.</summary>
    public Action<byte[]> OnBody;
    /// <summary>A server that has vanished: it reads and answers nothing, not even the transport's acks.</summary>
    public bool Gone { get; set; }
    public byte[] FirstFrame { get; private set; }
    public string ClientKey { get; private set; }
    public bool Keyed => send != null;
    public List<byte[]> Bodies { get; } = new();
    /// <summary>Each received frame's body as it was on the wire.</summary>
    public List<byte[]> WireBodies { get; } = new();
    public int Heartbeats => Bodies.Count(b => b.Length == 1 && b[0] == 0);

    public void Pump()
    {
        if (Gone) return;
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (socket.Available > 0)
        {
            int n = socket.ReceiveFrom(buffer, ref from);
            if (n < KcpSegmentHeader.Size) continue;
            if (kcp == null)
            {
                client = new IPEndPoint(((IPEndPoint)from).Address, ((IPEndPoint)from).Port);
                kcp = new KcpProtocol(KcpSegmentHeader.PeekConversation(buffer).Value,
                    (b, len) => socket.SendTo(b.AsSpan(0, len), SocketFlags.None, client));
                kcp.SetNoDelay(1, 10, 2, true);
                kcp.SetMtu(1200);
            }
            kcp.Input(buffer.AsSpan(0, n));
        }
        if (kcp == null) return;
        kcp.Update(KcpClock.Milliseconds);
        int size;
        while ((size = kcp.Receive(message)) >= 0) OnMessage(message.AsSpan(0, size).ToArray());
        kcp.Flush();
    }

    void OnMessage(byte[] m)
    {
        for (int at = 0; at + 4 <= m.Length;)
        {
            int n = BinaryPrimitives.ReadInt32LittleEndian(m.AsSpan(at));
            var body = m.AsSpan(at + 4, n).ToArray();
            at += 4 + n;
            if (FirstFrame == null)
            {
                FirstFrame = m.AsSpan(0, 4 + n).ToArray();
                var key = Rsa.Decrypt(body, RSAEncryptionPadding.OaepSHA1);
                ClientKey = Encoding.ASCII.GetString(key);
                var reply = new CtrStream(key, key).Transform(ReplyPlaintext?.Invoke(SessionKey) ?? SessionKey);
                SendRawMessage(Frame(reply));
                if (reply.Length == 16)
                {
                    send = new CtrStream(SessionKey, SessionKey);
                    receive = new CtrStream(SessionKey, SessionKey);
                }
                continue;
            }
            WireBodies.Add(body);
            var plain = receive.Transform(body);
            Bodies.Add(plain);
            OnBody?.Invoke(plain);
            if (plain.Length > 0 && plain[0] == 0 && !Silent) SendBody(new byte[] { 0 });
        }
    }

    public static byte[] Frame(byte[] body)
    {
        var f = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(f, body.Length);
        body.CopyTo(f, 4);
        return f;
    }

    /// <summary>One frame of an encrypted body, as one message.</summary>
    public void SendBody(byte[] plaintext) => SendRawMessage(EncryptedFrame(plaintext));

    public byte[] EncryptedFrame(byte[] plaintext) => Frame(send.Transform(plaintext));

    /// <summary>Any bytes as one transport message.</summary>
    public void SendRawMessage(byte[] bytes)
    {
        kcp.Send(bytes);
        kcp.Flush();
    }

    public void Dispose()
    {
        socket.Dispose();
        Rsa.Dispose();
    }
}
