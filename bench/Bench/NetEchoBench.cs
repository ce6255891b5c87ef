/*
 * Setup starts two echo servers on background threads of this process and connects one client to
 * each, a NetManager and a plain TcpClient. Each benchmark then pushes 2,000 payloads through its
 * open connection and returns once all the replies are in, so connecting and the key exchange stay
 * outside the timing. The full-stack side moves on by calls to manager.Update, and its receive
 * callback counts replies in a field that the benchmark resets and polls.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using TQ;

/// <summary>
/// Echo through the whole game-server stack (manager, network thread, channel, AES-CTR framing, socket) against
/// a raw TCP echo of the same length-prefixed payloads, both on loopback. Per message: time and bytes allocated.
/// A longer job than the short run: on a shared machine a short run's error bars exceed its means.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 2, warmupCount: 8, iterationCount: 20)]
public class NetEchoBench
{
    /// <summary>
    /// Also given as OperationsPerInvoke, which divides the time and bytes of one invocation by
    /// 2,000 to give figures per message.
    /// </summary>
    private const int Messages = 2000;

    [Params(64, 1024)]
    public int PayloadSize;

    private byte[] payload;
    private ProtocolEchoServer protocolServer;
    private RawEchoServer rawServer;
    private NetManager manager;
    private int received;
    private TcpClient rawClient;
    private NetworkStream rawStream;
    private byte[] rawFrames;
    private byte[] rawReadBuffer;

    [GlobalSetup]
    public void Setup()
    {
        payload = new byte[PayloadSize];
        new Random(1).NextBytes(payload);

        // The server comes before Runtime.Start because the config needs its public key, and the
        // connect call below needs its port.
        protocolServer = new ProtocolEchoServer();
        Log.ConsoleOutput = false;
        string folder = Path.Combine(Path.GetTempPath(), "tq-net-bench");
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions
        {
            PersistentDataPath = folder,
            DataPath = folder,
            Config = new() { [NetSettings.PublicKeyMainKey] = protocolServer.PublicKey },
        });
        manager = NetManager.Create();
        manager.InitNetClientCount(1);
        // The content does not matter here: the echo server answers the authentication group
        // without looking at the payload.
        manager.authReqData = new byte[] { 1 };
        // Does the script decoder's part by publishing its result through the manager's fields.
        // The payload is random bytes, which GetString accepts by putting replacement characters
        // for invalid UTF-8. The string it makes is part of the measured cost.
        manager.SetLuaOnDecodePbCallback((id, group, seq, data) =>
        {
            manager.decodePbStr = Encoding.UTF8.GetString(data);
            manager.rspGroup = group;
            manager.decodeFinish = true;
        });
        manager.AddLuaOnReceiveMessage((id, group, seq, data) => received++);
        manager.ConnectWithDomainName(0, "0", "127.0.0.1", protocolServer.Port);
        // Update has to be pumped while waiting, and the deadline turns a failed handshake into an
        // error instead of an endless wait.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!manager.IsConnected(0))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no connection");
            manager.Update();
            Thread.Sleep(1);
        }

        rawServer = new RawEchoServer();
        rawClient = new TcpClient { NoDelay = true };
        rawClient.Connect(IPAddress.Loopback, rawServer.Port);
        rawStream = rawClient.GetStream();
        // All frames are laid end to end in one block, so the raw side can send them with a single
        // write. With a 64-byte payload a frame takes 68 bytes, frame 3 starts at 204 and the
        // block is 136,000 bytes long.
        rawFrames = new byte[Messages * (4 + PayloadSize)];
        for (int i = 0; i < Messages; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(rawFrames.AsSpan(i * (4 + PayloadSize)), PayloadSize);
            payload.CopyTo(rawFrames, i * (4 + PayloadSize) + 4);
        }
        // The echo is byte for byte, so the replies fill exactly as much as was sent.
        rawReadBuffer = new byte[rawFrames.Length];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        manager.Destroy();
        rawClient.Dispose();
        protocolServer.Dispose();
        rawServer.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void RawTcpEcho()
    {
        // Read while writing, or both ends would stall once the socket buffers are full.
        var reading = rawStream.ReadExactlyAsync(rawReadBuffer).AsTask();
        rawStream.Write(rawFrames);
        reading.Wait();
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void FullStackEcho()
    {
        // Reset before the first send, so that no reply of this invocation is missed. The closing
        // loop waits for all 2,000, which leaves none over to be counted in the next one.
        received = 0;
        // A frame's worth of sends, then the frame's drain, as a script would.
        for (int i = 0; i < Messages; i++)
        {
            manager.Send(0, 7, 0, payload);
            // Runs after messages 16, 32 and so on up to 2,000, which makes 125 updates during the
            // sending.
            if (i % 16 == 15) manager.Update();
        }
        while (received < Messages) manager.Update();
    }

    /// <summary>Echoes every length-prefixed frame back unchanged, from reused buffers.</summary>
    private sealed class RawEchoServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        public int Port { get; }

        public RawEchoServer()
        {
            listener.Start();
            // Port 0 lets the system pick a free port, which is known only after Start.
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            new Thread(() =>
            {
                try
                {
                    using var socket = listener.AcceptSocket();
                    socket.NoDelay = true;
                    using var stream = new NetworkStream(socket);
                    // Holds the prefix and payload together, so a payload may be at most 65,532
                    // bytes.
                    var buffer = new byte[1 << 16];
                    // The loop has no exit of its own: when the client closes, ReadExactly throws,
                    // and the catch ends the thread quietly.
                    while (true)
                    {
                        stream.ReadExactly(buffer, 0, 4);
                        int length = BinaryPrimitives.ReadInt32LittleEndian(buffer);
                        stream.ReadExactly(buffer, 4, length);
                        stream.Write(buffer, 0, length + 4);
                    }
                }
                catch (Exception) { }
            }) { IsBackground = true }.Start();
        }

        public void Dispose() => listener.Stop();
    }

    /// <summary>The server side of the game protocol, just enough to echo: key exchange, authentication, echo.</summary>
    private sealed class ProtocolEchoServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly RSA rsa = RSA.Create(1024);
        public int Port { get; }
        public string PublicKey { get; }

        public ProtocolEchoServer()
        {
            PublicKey = Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            new Thread(Serve) { IsBackground = true }.Start();
        }

        /// <summary>
        /// Serves one client. The client sends a length-prefixed key wrapped with the RSA public
        /// key; the reply is the length 16 and a fresh session key encrypted under the client's
        /// key. After that every frame body is encrypted with the session key.
        /// </summary>
        private void Serve()
        {
            try
            {
                using var socket = listener.AcceptSocket();
                socket.NoDelay = true;
                using var stream = new NetworkStream(socket);
                var buffer = new byte[1 << 16];
                stream.ReadExactly(buffer, 0, 4);
                int keyLength = BinaryPrimitives.ReadInt32LittleEndian(buffer);
                stream.ReadExactly(buffer, 0, keyLength);
                byte[] rsaKey = rsa.Decrypt(buffer.AsSpan(0, keyLength).ToArray(), RSAEncryptionPadding.OaepSHA1);
                byte[] session = RandomNumberGenerator.GetBytes(16);
                var wrapped = new byte[20];
                BinaryPrimitives.WriteInt32LittleEndian(wrapped, 16);
                new NetAesEncrypt((byte[])rsaKey.Clone()) { aesKey = rsaKey }.Encrypt(session, 0, 16, wrapped, 4);
                stream.Write(wrapped);
                // Each direction has its own cipher object, so decrypting a request does not touch
                // the state used to encrypt replies.
                var rx = new NetAesEncrypt((byte[])session.Clone()) { aesKey = session };
                var tx = new NetAesEncrypt((byte[])session.Clone()) { aesKey = session };
                while (true)
                {
                    stream.ReadExactly(buffer, 0, 4);
                    int length = BinaryPrimitives.ReadInt32LittleEndian(buffer);
                    stream.ReadExactly(buffer, 4, length);
                    rx.Decrypt(buffer, 4, length, buffer, 4);
                    // In the buffer the length takes bytes 0 to 3, the group bytes 8 to 11, and
                    // the payload starts at 12.
                    uint group = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(8));
                    if (group == TCPChannel.Auth_Req_Group || group == TCPChannel.HeartBeat_Req_Group)
                    {
                        byte[] reply = group == TCPChannel.Auth_Req_Group ? Encoding.UTF8.GetBytes("{\"status\":0}") : Array.Empty<byte>();
                        // The length covers the 8 header bytes after the prefix as well as the
                        // payload. The authentication reply is 12 bytes of text, so its length is
                        // 20 and 24 bytes go out; a heartbeat reply has length 8.
                        length = 8 + reply.Length;
                        BinaryPrimitives.WriteInt32LittleEndian(buffer, length);
                        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(4), 0);
                        // Control replies carry the request's group plus 0x729, while other frames
                        // go back with their group unchanged.
                        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(8), group + 0x729);
                        reply.CopyTo(buffer, 12);
                    }
                    // Encryption starts after the prefix, which stays readable so that the
                    // receiver knows how much to read.
                    tx.Encrypt(buffer, 4, length, buffer, 4);
                    stream.Write(buffer, 0, length + 4);
                }
            }
            catch (Exception) { }
        }

        public void Dispose()
        {
            listener.Stop();
            rsa.Dispose();
        }
    }
}
