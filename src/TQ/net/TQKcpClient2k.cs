/*
 * Runs the client end of a KCP test link and writes what it receives to the log. When the
 * transport connects, OnClientConnected sends a random 16-character key in clear; the first reply
 * goes to ClientConnectVerify, which decrypts the session key and builds one AES stream per
 * direction. After that each delivery is treated as one whole message, decrypted and dispatched by
 * its first byte, with no length header. Callbacks arrive through the Tick that Update drives, and
 * sending needs both a connected transport and a finished key exchange.
 */
using System.Text;
using Engine;
using Engine.Kcp;

namespace TQ;

/// <summary>
/// The client of the KCP test pair: a plain key exchange, then AES counter-mode messages and big-endian
/// instructions on the reliable channel, reported to the log. Main thread only.
/// </summary>
public class TQKcpClient2k : Behaviour
{
    const string NotConnected = "<color=yellow> [KCP] Client is not connected </color>";

    /// <summary>
    /// Start and ClientConnect set this, and Update uses it to decide whether to tick. It does not
    /// show that the link is ready; CanSend decides that from the transport and isVerify.
    /// </summary>
    public KcpConnectStatus kcpStatus;
    public KcpClient client;
    public bool isConnected;
    /// <summary>
    /// False makes the next delivery count as the key reply, so it is reset wherever a link ends or
    /// is replaced.
    /// </summary>
    public bool isVerify;
    public string rsaKey = "";
    public NetAesEncrypt aesEncrypt;
    public NetAesEncrypt aesDecrypt;
    public KcpConfig config = KcpSettings.TestPairConfig;

    public override void Start()
    {
        kcpStatus = KcpConnectStatus.InvalidConnect;
        isConnected = false;
        isVerify = false;
        EnsureTransport();
    }

    void EnsureTransport() =>
        client ??= new KcpClient(OnClientConnected, OnClientDataReceived, OnClientDisconnected, OnClientError, config);

    public void ClientConnect(string ip, ushort port)
    {
        EnsureTransport();
        if (kcpStatus != KcpConnectStatus.InvalidConnect)
        {
            // The old session is dropped before the new connect, and isVerify is cleared with it;
            // otherwise the new server's key reply would be decrypted as a message.
            client.Disconnect();
            isConnected = false;
            isVerify = false;
        }
        kcpStatus = KcpConnectStatus.Connecting;
        client.Connect(ip, port);
    }

    /// <summary>
    /// Ends the session but keeps the transport object, so a later ClientConnect can use it again.
    /// </summary>
    public void ClientStop()
    {
        client?.Disconnect();
        isConnected = false;
        isVerify = false;
    }

    public void ClientMessageSend(string message)
    {
        if (!CanSend())
        {
            Log.Info(NotConnected);
            return;
        }
        var body = KcpPairBody.OfMessage(message);
        // The plain body must be logged here, because ClientSend overwrites the array with
        // ciphertext.
        Log.Info("<color=yellow> [KCP] ClientMessageSend(" + BitConverter.ToString(body) + ") </color>");
        ClientSend(body);
    }

    public void ClientInstructSend(int instruct)
    {
        if (!CanSend())
        {
            Log.Info(NotConnected);
            return;
        }
        ClientSend(KcpPairBody.OfInstruct(instruct));
    }

    public void ClientMessageHandle(byte[] body)
    {
        if (body == null || body.Length < 1) return;
        Log.Info("[KCP] Client Received message: " + KcpPairBody.TextOf(body));
    }

    public void ClientInstructHandle(byte[] body)
    {
        // An instruction needs its type byte and four value bytes; a shorter body is dropped
        // before InstructOf reads it.
        if (body == null || body.Length < 5) return;
        Log.Info(string.Format("[KCP] Client Received Instruct: {0}", KcpPairBody.InstructOf(body)));
    }

    public override void Update()
    {
        if (kcpStatus != KcpConnectStatus.InvalidConnect) client?.Tick();
    }

    public override void OnDestroy()
    {
        client?.Disconnect();
        isVerify = false;
    }

    /// <summary>
    /// isVerify is set after both streams are built, so a true result also guarantees that
    /// ClientSend finds aesEncrypt.
    /// </summary>
    bool CanSend() => client != null && client.Connected && isVerify;

    void ClientSend(byte[] body)
    {
        // Refused before it is encrypted: a message the transport cannot carry would leave the streams out of step.
        if (!client.CanSend(body.Length))
        {
            Log.Error($"[KCP] a message of {body.Length} bytes is too large for the transport");
            return;
        }
        aesEncrypt.Encrypt(body, 0, body.Length, body, 0);
        Log.Info("<color=yellow> [KCP] ClientMessageSend1(" + BitConverter.ToString(body) + ") </color>");
        // Counter-mode decryption depends on every message arriving once and in order, hence the
        // reliable channel.
        client.Send(body, KcpChannel.Reliable);
    }

    void OnClientConnected()
    {
        Log.Info("[KCP] Connected to server");
        isConnected = true;
        // A new one-off key for each connection. It is kept in rsaKey because the reply can be
        // decrypted with nothing else.
        rsaKey = NetUtility.GetRandomString(16);
        client.Send(Encoding.ASCII.GetBytes(rsaKey), KcpChannel.Reliable);
    }

    void OnClientDataReceived(ArraySegment<byte> data, KcpChannel channel)
    {
        var bytes = data.ToArray();
        if (!isVerify)
        {
            // The key reply: logged by its length only.
            Log.Info($"<color=yellow> [KCP] OnClientDataReceived({bytes.Length} bytes) </color>");
            ClientConnectVerify(bytes);
            return;
        }
        Log.Info("<color=yellow> [KCP] OnClientDataReceived(" + BitConverter.ToString(bytes) + ") </color>");
        // Runs for each message after the key exchange, whatever its type, because a skipped one
        // would shift the stream for those after it.
        aesDecrypt.Decrypt(bytes, 0, bytes.Length, bytes, 0);
        if (bytes.Length == 0) return;
        switch (bytes[0])
        {
            case KcpPairBody.Message: ClientMessageHandle(bytes); break;
            case KcpPairBody.Instruct: ClientInstructHandle(bytes); break;
        }
    }

    void ClientConnectVerify(byte[] reply)
    {
        Log.Info($"[KCP] ClientConnectVerify message: {reply.Length} bytes");
        var seed = Encoding.ASCII.GetBytes(rsaKey);
        // Both lengths are checked before anything is decrypted. On refusal isVerify stays false,
        // so the next delivery is tried as the key reply.
        if (seed.Length != 16 || reply.Length != 16)
        {
            Log.Warning($"[KCP] key reply of {reply.Length} bytes refused: the session key has 16");
            return;
        }
        var sessionKey = new byte[reply.Length];
        new NetAesEncrypt(seed) { aesKey = Encoding.ASCII.GetBytes(rsaKey) }.Decrypt(reply, 0, reply.Length, sessionKey, 0);
        // Separate objects let sending and receiving advance independently, and the cloned seeds
        // keep the two from sharing an array.
        aesEncrypt = new NetAesEncrypt((byte[])sessionKey.Clone()) { aesKey = sessionKey };
        aesDecrypt = new NetAesEncrypt((byte[])sessionKey.Clone()) { aesKey = sessionKey };
        isVerify = true;
    }

    void OnClientDisconnected()
    {
        Log.Info("[KCP] Disconnected from server");
        isConnected = false;
        isVerify = false;
    }

    /// <summary>
    /// Logs without touching the state; the flags change when the transport reports a disconnect.
    /// </summary>
    void OnClientError(KcpErrorCode code, string reason) =>
        Log.Info(string.Format("<color=yellow> [KCP] OnClientError({0}, {1} </color>", code, reason));
}
