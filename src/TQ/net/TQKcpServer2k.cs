/*
 * Runs the server end of the KCP test link and serves one client at a time, the one that connected
 * last. OnServerConnected records its id and waits for its key; ExchangeKey answers with the
 * configured session key, encrypted under the client's key, and builds one AES stream per
 * direction. Later messages from that id are decrypted, logged and sent back re-encrypted.
 * connectionId, kcpStatus and the two streams belong together and describe that one client, and
 * everything is driven by the Tick in Update.
 */
using System.Net;
using System.Text;
using Engine;
using Engine.Kcp;

namespace TQ;

/// <summary>
/// The server of the KCP test pair: keys the last client to connect with the configured session key and
/// echoes its messages and instructions. It listens on the device itself unless the deployment says otherwise.
/// </summary>
public class TQKcpServer2k : Behaviour
{
    const string NotConnected = "<color=yellow> [KCP] Server is not connected </color>";

    /// <summary>
    /// Describes the served client, not the listener: Connecting means its key is awaited,
    /// Connected means the streams exist.
    /// </summary>
    public KcpConnectStatus kcpStatus;
    public KcpServer server;
    /// <summary>
    /// Id of the client being served, with 0 standing for none.
    /// </summary>
    public int connectionId;
    public string rsaKey = "";
    public NetAesEncrypt aesEncrypt;
    public NetAesEncrypt aesDecrypt;
    /// <summary>
    /// Read from the same setting as the test client's, so both ends run with matching transport
    /// parameters.
    /// </summary>
    public KcpConfig config = KcpSettings.TestPairConfig;

    /// <summary>The port the server listens on (the configured one, or the one the system gave for 0).</summary>
    internal int Port => server?.LocalEndPoint?.Port ?? 0;

    public override void Start()
    {
        server = new KcpServer(OnServerConnected, OnServerDataReceived, OnServerDisconnected, (_, _, _) => { }, config);
        string listen = KcpSettings.TestListenAddress;
        int port = KcpSettings.TestPort;
        // The range check makes the cast to ushort below lossless; without it 65537 would silently
        // become port 1. Port 0 is allowed and lets the system choose.
        if (!IPAddress.TryParse(listen, out var address) || port is < 0 or > 65535)
        {
            Log.Error($"[KCP] Server not started: bad listen address {listen}:{port}");
        }
        else
        {
            server.Start(address, (ushort)port);
            if (server.IsActive) Log.Info(string.Format("[KCP] Server started on port {0}", Port));
            else Log.Error($"[KCP] Server could not listen on {listen}:{port}");
        }
        kcpStatus = KcpConnectStatus.InvalidConnect;
    }

    public override void Update() => server?.Tick();

    public override void OnDestroy()
    {
        server?.Stop();
        kcpStatus = KcpConnectStatus.InvalidConnect;
        connectionId = 0;
    }

    /// <summary>
    /// A new connection takes over at once. If id 5 is being served and id 7 connects, messages
    /// from 5 are ignored from then on, its later disconnect changes nothing, and the status
    /// returns to Connecting so that 7's first message is read as a key.
    /// </summary>
    void OnServerConnected(int id)
    {
        Log.Info(string.Format("[KCP] Server {0} connected", id));
        kcpStatus = KcpConnectStatus.Connecting;
        connectionId = id;
    }

    void OnServerDisconnected(int id)
    {
        // Only the client being served ends the service; an older connection leaving changes nothing.
        if (id != connectionId) return;
        Log.Info(string.Format("[KCP] Server {0} disconnected", id));
        kcpStatus = KcpConnectStatus.InvalidConnect;
        connectionId = 0;
    }

    void OnServerDataReceived(int id, ArraySegment<byte> data, KcpChannel channel)
    {
        // Data from a replaced client must not reach the decryption below, where it would advance
        // the stream that belongs to the current one.
        if (id != connectionId || connectionId == 0) return;
        var bytes = data.ToArray();
        if (kcpStatus == KcpConnectStatus.Connecting)
        {
            // The client's key travels in clear: logged by its length only.
            Log.Info($"<color=yellow> [KCP] OnServerDataReceived({bytes.Length} bytes) </color>");
            ExchangeKey(bytes);
            return;
        }
        Log.Info("<color=yellow> [KCP] OnServerDataReceived(" + BitConverter.ToString(bytes) + ") </color>");
        // Decrypted in place before the type is checked, so unhandled types still keep the stream
        // in step. The log line above therefore shows ciphertext and the one below plain bytes.
        aesDecrypt.Decrypt(bytes, 0, bytes.Length, bytes, 0);
        Log.Info("<color=yellow> [KCP] OnServerDataReceived1(" + BitConverter.ToString(bytes) + ") </color>");
        if (bytes.Length == 0) return;
        switch (bytes[0])
        {
            case KcpPairBody.Message:
                string text = KcpPairBody.TextOf(bytes);
                Log.Info("[KCP] Server Received message: " + text);
                ServerMessageSend(text);
                break;
            // An instruction shorter than its type byte and four value bytes fails the guard,
            // matches no case and is ignored.
            case KcpPairBody.Instruct when bytes.Length >= 5:
                int instruct = KcpPairBody.InstructOf(bytes);
                Log.Info(string.Format("[KCP] Server Received Instruct: {0}", instruct));
                ServerInstructSend(instruct);
                break;
        }
    }

    /// <summary>
    /// Completes the handshake on the first 16-byte message. The configured session key must also
    /// be 16 bytes in UTF-8, otherwise no client can be keyed.
    /// </summary>
    void ExchangeKey(byte[] clientKey)
    {
        var sessionKey = Encoding.UTF8.GetBytes(KcpSettings.TestSessionKey);
        if (clientKey.Length != 16 || sessionKey.Length != 16)
        {
            // No streams: the next message is taken for the key exchange again.
            Log.Warning($"[KCP] key exchange refused: a key of {clientKey.Length} bytes, a session key of {sessionKey.Length}");
            return;
        }
        rsaKey = Encoding.UTF8.GetString(clientKey);
        aesEncrypt = new NetAesEncrypt((byte[])sessionKey.Clone()) { aesKey = sessionKey };
        aesDecrypt = new NetAesEncrypt((byte[])sessionKey.Clone()) { aesKey = sessionKey };
        var reply = new byte[sessionKey.Length];
        // A throwaway stream encrypts the reply, so the session streams are still at their start
        // on both sides when the first message is sent. The client's key is seed and AES key at
        // once; for an ASCII key, which the test client sends, the trip through rsaKey gives the
        // same 16 bytes.
        new NetAesEncrypt(clientKey) { aesKey = Encoding.ASCII.GetBytes(rsaKey) }.Encrypt(sessionKey, 0, sessionKey.Length, reply, 0);
        server.Send(connectionId, reply, KcpChannel.Reliable);
        // From here on, data from this client is decrypted as messages instead of being taken as a
        // key.
        kcpStatus = KcpConnectStatus.Connected;
    }

    void ServerMessageSend(string message)
    {
        if (connectionId == 0)
        {
            Log.Info(NotConnected);
            return;
        }
        ServerSend(KcpPairBody.OfMessage(message));
    }

    void ServerInstructSend(int instruct)
    {
        if (connectionId == 0)
        {
            Log.Info(NotConnected);
            return;
        }
        ServerSend(KcpPairBody.OfInstruct(instruct));
    }

    void ServerSend(byte[] body)
    {
        // Checked before encryption, because a message encrypted but not sent would leave the
        // client's receive stream behind the server's.
        if (!server.CanSend(connectionId, body.Length))
        {
            Log.Error($"[KCP] a message of {body.Length} bytes is too large for the transport");
            return;
        }
        // Overwrites the body, so the log line that follows shows the bytes as they are sent.
        aesEncrypt.Encrypt(body, 0, body.Length, body, 0);
        Log.Info("<color=yellow> [KCP] ServerMessageSend1(" + BitConverter.ToString(body) + ") </color>");
        server.Send(connectionId, body, KcpChannel.Reliable);
    }
}
