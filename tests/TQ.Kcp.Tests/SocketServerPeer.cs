using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace TQ.Kcp.Tests;

/// <summary>
/// A socket-channel server on loopback, driven step by step from the test thread with blocking reads
/// that time out. It speaks the protocol with its own RC4 and framing: the RC4-wrapped handshake carrying
/// its PEM public key, the client's RSA answer, then RC4 bodies with an 8-byte header both ways.
/// </summary>
sealed class SocketServerPeer : IDisposable
{
    public const string HandshakeKey = "kudehl72586464PQMZtabcxy";
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    Socket client;

    public SocketServerPeer(int keyBits = 1024)
    {
        Rsa = RSA.Create(keyBits);
        listener.Start();
    }

    public RSA Rsa { get; }
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string V { get; private set; } = "";
    public string ClientRandom { get; private set; }
    public string SessionKey => V + ClientRandom;

    public void Accept()
    {
        var accept = listener.AcceptSocketAsync();
        Assert.True(accept.Wait(5000), "the channel did not connect");
        client = accept.Result;
        client.ReceiveTimeout = 5000;
    }

    public static byte[] Rc4(string key, byte[] data)
    {
        var k = Encoding.UTF8.GetBytes(key);
        var s = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + k[i % k.Length]) & 255;
            (s[i], s[j]) = (s[j], s[i]);
        }
        var output = new byte[data.Length];
        for (int n = 0, i = 0, j = 0; n < data.Length; n++)
        {
            i = (i + 1) & 255;
            j = (j + s[i]) & 255;
            (s[i], s[j]) = (s[j], s[i]);
            output[n] = (byte)(data[n] ^ s[(s[i] + s[j]) & 255]);
        }
        return output;
    }

    public static byte[] Frame(byte[] body)
    {
        var f = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(f, body.Length);
        body.CopyTo(f, 4);
        return f;
    }

    public void SendRaw(byte[] bytes) => client.Send(bytes);

    public void SendHandshake(string v = "vK3", string json = null)
    {
        V = v;
        json ??= System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["public_key"] = Rsa.ExportSubjectPublicKeyInfoPem(),
            ["v"] = v,
        });
        SendRaw(Frame(Rc4(HandshakeKey, Encoding.UTF8.GetBytes(json))));
    }

    /// <summary>A handshake whose JSON is given as bytes, which need not be UTF-8.</summary>
    public void SendHandshakeBytes(byte[] json) => SendRaw(Frame(Rc4(HandshakeKey, json)));

    /// <summary>A server body: header (flag, group, cmd) and payload, under the session key.</summary>
    public byte[] BodyFrame(byte group, byte cmd, byte[] payload, bool compressed = false)
    {
        var body = new byte[8 + payload.Length];
        body[1] = (byte)(compressed ? 1 : 0);
        body[2] = group;
        body[3] = cmd;
        payload.CopyTo(body, 8);
        return Frame(Rc4(SessionKey, body));
    }

    public void SendBody(byte group, byte cmd, byte[] payload, bool compressed = false) =>
        SendRaw(BodyFrame(group, cmd, payload, compressed));

    byte[] ReadExactly(int n)
    {
        var b = new byte[n];
        for (int at = 0; at < n;)
        {
            int got = client.Receive(b, at, n - at, SocketFlags.None);
            if (got == 0) throw new IOException("the channel closed the connection");
            at += got;
        }
        return b;
    }

    /// <summary>The next client frame: its length field and body as sent.</summary>
    public byte[] ReadFrameBody()
    {
        int length = BinaryPrimitives.ReadInt32BigEndian(ReadExactly(4));
        return ReadExactly(length);
    }

    /// <summary>The handshake answer: in clear, group and seq 0, the Base64 of the RSA-wrapped random text.</summary>
    public void ReadAnswer()
    {
        var body = ReadFrameBody();
        Assert.Equal(new byte[8], body[..8]);
        var wrapped = Convert.FromBase64String(Encoding.UTF8.GetString(body, 8, body.Length - 8));
        ClientRandom = Encoding.UTF8.GetString(Rsa.Decrypt(wrapped, RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>The next client packet under the session key.</summary>
    public (uint group, int seq, byte[] payload) ReadPacket()
    {
        var body = Rc4(SessionKey, ReadFrameBody());
        return (BinaryPrimitives.ReadUInt32BigEndian(body), BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4)), body[8..]);
    }

    public void CloseClient()
    {
        client?.Shutdown(SocketShutdown.Both);
        client?.Dispose();
        client = null;
    }

    public void Dispose()
    {
        client?.Dispose();
        listener.Stop();
        Rsa.Dispose();
    }
}
