/*
 * Keeps one encrypted link to a room server and turns its traffic into script callbacks.
 * ClientConnect opens the transport, OnConnected sends a fresh RSA-wrapped key, and the body that
 * comes back goes to ClientConnectVerify, which builds the two AES streams and marks the link
 * Connected. After that Update pumps the transport, OnDataReceived appends to a shared buffer, and
 * OnRead cuts frames that OnReceived decrypts and dispatches by type byte. Both streams depend on
 * position, so a frame lost after encryption ends the link through FailLink. FixedUpdate sends
 * heartbeats and closes a link that stops answering them.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using Engine.Kcp;

namespace TQ;

/// <summary>
/// The client of a real-time room: one KCP link to a room server, an RSA-wrapped key exchange, then
/// AES counter-mode frames of a 4-byte little-endian length and a typed body. Main thread only; the
/// transport calls back from inside this component's own calls.
/// </summary>
public class TQKcpClient : Behaviour
{
    /// <summary>The largest frame the link sends.</summary>
    public const int MAX_SEND_FRAME = 32768;
    /// <summary>
    /// The server echoes a message with the member text before it: a length byte and up to 255 bytes. The
    /// receive side takes the echo of the largest frame the link sends.
    /// </summary>
    public const int RECV_BUFFER_SIZE = MAX_SEND_FRAME + 1 + 255;
    const string NotConnected = "<color=yellow> [KCP] Client is not connected </color>";

    /// <summary>The room server's public key; a deployment setting.</summary>
    public static string PUBLIC_KEY_KCP => KcpSettings.PublicKey;

    /// <summary>
    /// InvalidConnect stops Update and FixedUpdate from doing anything, Connecting lasts until the
    /// key reply is accepted, and Connected is what the send methods require.
    /// </summary>
    public KcpConnectStatus kcpStatus;
    public KcpLink client;
    /// <summary>
    /// Tells OnReceived how to read the next body: false means an encrypted session key, true means
    /// a typed body on the session stream.
    /// </summary>
    public bool isVerify;
    /// <summary>
    /// One-off 16-character key, renewed for each connection. It goes out RSA-wrapped and then
    /// serves to decrypt the server's reply.
    /// </summary>
    public string rsaKey = "";
    public NetAesEncrypt aesEncrypt;
    public NetAesEncrypt aesDecrypt;
    /// <summary>
    /// Fixed updates since the last heartbeat slot, from 0 to 49 between calls. The two counters
    /// below it count beats, not updates.
    /// </summary>
    public int heartBeatCount;
    public int heartBeatRecvCount;
    public int heartBeatSendCount;
    Action<int, string, string, byte> _messageCallback;
    Action<uint, byte[]> _instructCallback;
    Action<bool> _readyCallback;
    Action<bool, string> _joinFailedCallback;
    Action<bool> _leaveCallback;
    Action<bool> _heartBeatTimeoutCallback;
    Action<bool, string> _onlineCallback;
    readonly byte[] mRecvBuffer = new byte[RECV_BUFFER_SIZE];
    /// <summary>
    /// The unread bytes are those from readIndex up to writeIndex. A completed OnRead pass moves
    /// them to the front, so deliveries append behind at most one partial frame.
    /// </summary>
    int readIndex, writeIndex;
    /// <summary>
    /// True while CloseTransport runs, so that OnDisconnected can tell a close requested here from
    /// a link that died by itself.
    /// </summary>
    bool closing;
    // Why received bytes could not be taken; the link ends in the read pass that follows.
    string receiveFailure;

    public string RoomId { get; set; } = "";

    public override void Start()
    {
        kcpStatus = KcpConnectStatus.InvalidConnect;
        isVerify = false;
        EnsureTransport();
    }

    /// <summary>
    /// Builds the transport once and keeps it for later connections, so calling this repeatedly
    /// costs nothing.
    /// </summary>
    void EnsureTransport()
    {
        client ??= new KcpLink(OnConnected, OnDataReceived, OnDisconnected, KcpSettings.RoomLinkConfig)
        {
            Conversation = KcpSettings.Conversation,
        };
    }

    // ---- operations of the scripts -------------------------------------------------------------

    public void ClientConnect(string ip, int port)
    {
        // A call before the engine started the component still finds a transport.
        EnsureTransport();
        // A connection in progress or established is closed first, so two sessions cannot share
        // the buffer and the streams.
        if (kcpStatus != KcpConnectStatus.InvalidConnect)
        {
            CloseTransport();
            kcpStatus = KcpConnectStatus.InvalidConnect;
        }
        kcpStatus = KcpConnectStatus.Connecting;
        // Bytes or a failure left from the previous link would be read as the start of the new
        // one, so both are cleared before the transport can deliver anything.
        readIndex = writeIndex = 0;
        receiveFailure = null;
        if (!client.Connect(ip, port)) kcpStatus = KcpConnectStatus.InvalidConnect;
    }

    public void ClientStop()
    {
        CloseTransport();
        kcpStatus = KcpConnectStatus.InvalidConnect;
    }

    public bool ClientIsConnect() => kcpStatus == KcpConnectStatus.Connected;

    /// <summary>
    /// Sends type 1 followed by the room id in UTF-8. RoomId is set before the connection check, so
    /// it keeps the value even when nothing is sent.
    /// </summary>
    public void ClientJoinSend(string roomId)
    {
        RoomId = roomId;
        if (!ClientIsConnect())
        {
            Log.Info(NotConnected);
            return;
        }
        Log.Info("<color=yellow> [KCP] ClientJoinSend " + roomId + "</color>");
        ClientSend(TypedBody(1, Encoding.UTF8.GetBytes(roomId ?? "")));
    }

    public void ClientLeaveSend()
    {
        if (!ClientIsConnect())
        {
            Log.Info(NotConnected);
            // With no connected link there is no server reply to wait for, so the local cleanup of
            // a dropped link runs at once: callbacks are released without _leaveCallback being
            // called, and the status becomes InvalidConnect.
            OnDisconnected();
            return;
        }
        RoomId = "";
        // The link stays open here. It is closed by ClientLeaveHandle when the server answers with
        // type 3.
        ClientSend(new byte[] { 3 });
    }

    public void ClientMessageSend(string message)
    {
        if (!ClientIsConnect())
        {
            Log.Info(NotConnected);
            return;
        }
        var body = TypedBody(5, Encoding.UTF8.GetBytes(message ?? ""));
        // Logged before sending because ClientSend encrypts the array in place; afterwards it
        // holds ciphertext.
        Log.Info("<color=yellow> [KCP] ClientMessageSend(" + BitConverter.ToString(body) + ") </color>");
        ClientSend(body);
    }

    public void ClientEmojiSend(byte emojiType)
    {
        if (!ClientIsConnect())
        {
            Log.Info(NotConnected);
            return;
        }
        var body = new byte[] { 6, emojiType };
        Log.Info("<color=yellow> [KCP] ClientEmojiSend(" + BitConverter.ToString(body) + ") </color>");
        ClientSend(body);
    }

    public void ClientInstructSend(uint instruct)
    {
        if (!ClientIsConnect())
        {
            Log.Info(NotConnected);
            return;
        }
        var body = new byte[5];
        body[0] = 4;
        // Little-endian, as ClientInstructHandle reads it back: instruct 258 gives the body 4, 2,
        // 1, 0, 0.
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(1), instruct);
        ClientSend(body);
    }

    /// <summary>
    /// Each of these setters has a single slot, so a second registration replaces the first.
    /// ClearLink empties the slots, so scripts must register again after a link has ended.
    /// </summary>
    public void AddMessageCallback(Action<int, string, string, byte> callback) => _messageCallback = callback;
    public void AddInstructCallback(Action<uint, byte[]> callback) => _instructCallback = callback;
    public void AddReadyCallback(Action<bool> callback) => _readyCallback = callback;
    public void AddJoinFailedCallback(Action<bool, string> callback) => _joinFailedCallback = callback;
    public void AddLeaveCallback(Action<bool> callback) => _leaveCallback = callback;
    public void AddHeartBeatTimeoutCallback(Action<bool> callback) => _heartBeatTimeoutCallback = callback;
    public void AddOnlineCallback(Action<bool, string> callback) => _onlineCallback = callback;

    // ---- engine calls --------------------------------------------------------------------------

    public override void Update()
    {
        if (kcpStatus == KcpConnectStatus.InvalidConnect || client == null) return;
        client.Update();
        // The transport delivers into mRecvBuffer during these calls and OnRead follows, so frames
        // are handled, and a failed link is closed, outside the transport's delivery callback.
        client.ReceiveTick();
        OnRead();
    }

    public override void FixedUpdate()
    {
        if (kcpStatus == KcpConnectStatus.InvalidConnect) return;
        // The link is given up at 61 unanswered beats. At one beat per 50 calls, a server that
        // never answers is dropped after about 3050 fixed updates.
        if (heartBeatSendCount > heartBeatRecvCount + 60)
        {
            // Called before the close, because closing can reach ClearLink through OnDisconnected,
            // which would already have removed the callback.
            _heartBeatTimeoutCallback?.Invoke(true);
            CloseTransport();
            kcpStatus = KcpConnectStatus.InvalidConnect;
            return;
        }
        heartBeatCount++;
        // The count also runs while the link is still Connecting; ClientHeartBeatSend then logs
        // and leaves heartBeatSendCount alone, so a slow key exchange does not count as missed
        // beats.
        if (heartBeatCount % 50 == 0)
        {
            heartBeatCount = 0;
            ClientHeartBeatSend();
        }
    }

    public override void OnDestroy()
    {
        CloseTransport();
        ClearLink();
    }

    // ---- transport callbacks -------------------------------------------------------------------

    void OnConnected()
    {
        Log.Info("[KCP] Connected to server");
        ExchangeKeyWithServer();
    }

    void OnDataReceived(byte[] bytes, int offset, int length)
    {
        // After one delivery has been refused, later ones would sit behind a gap in the stream, so
        // they are dropped until OnRead closes the link.
        if (receiveFailure != null) return;
        // Free space is counted from writeIndex: with 33000 of the 33024 bytes filled, a delivery
        // of 25 bytes is refused whole rather than cut.
        if (length > mRecvBuffer.Length - writeIndex)
        {
            // Dropping it would leave the receive stream out of step: every later frame would decrypt to garbage.
            receiveFailure = $"a delivery of {length} bytes does not fit the receive buffer's {mRecvBuffer.Length - writeIndex} free bytes";
            return;
        }
        Buffer.BlockCopy(bytes, offset, mRecvBuffer, writeIndex, length);
        writeIndex += length;
    }

    void OnDisconnected()
    {
        Log.Info("[KCP] Disconnected from server");
        ClearLink();
        // The transport ended the link by itself (it died): the link is no longer connected.
        if (!closing) kcpStatus = KcpConnectStatus.InvalidConnect;
    }

    /// <summary>
    /// Closes the transport but leaves kcpStatus to the caller, which is why callers that keep the
    /// component running set it to InvalidConnect right after.
    /// </summary>
    void CloseTransport()
    {
        if (client == null) return;
        closing = true;
        try
        {
            client.Close();
        }
        finally
        {
            closing = false;
        }
    }

    /// <summary>
    /// Forgets the room, the callbacks and the beat counts of a finished link. Resetting isVerify
    /// matters most: it makes the next link's first body be taken as a key reply.
    /// </summary>
    void ClearLink()
    {
        RoomId = "";
        isVerify = false;
        _messageCallback = null;
        _instructCallback = null;
        _readyCallback = null;
        _joinFailedCallback = null;
        _leaveCallback = null;
        _heartBeatTimeoutCallback = null;
        _onlineCallback = null;
        heartBeatRecvCount = 0;
        heartBeatSendCount = 0;
    }

    // ---- key exchange --------------------------------------------------------------------------

    void ExchangeKeyWithServer()
    {
        rsaKey = NetUtility.GetRandomString(16);
        byte[] wrapped;
        try
        {
            // A malformed key setting is logged here instead of throwing out through the
            // transport's connect callback. Other exception types still pass.
            wrapped = NetRsaEncrypt.RsaEncrypt(rsaKey, PUBLIC_KEY_KCP);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Security.Cryptography.CryptographicException)
        {
            Log.Error($"[KCP] cannot wrap the session key, check the setting \"{KcpSettings.PublicKeyKey}\": {e.Message}");
            return;
        }
        Log.Info(string.Format("<color=yellow> [KCP] ({0})ExchangeKeyWithServer1({1}) </color>", wrapped.Length, BitConverter.ToString(wrapped)));
        var frame = new byte[wrapped.Length + 4];
        // The same layout as later frames, a 4-byte length that does not count itself and then the
        // content, but here the content is protected by RSA instead of the AES stream.
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)wrapped.Length);
        wrapped.CopyTo(frame, 4);
        Log.Info(string.Format("<color=yellow> [KCP] ({0})ExchangeKeyWithServer2({1}) </color>", frame.Length, BitConverter.ToString(frame)));
        client.Send(frame, 0, frame.Length);
    }

    /// <summary>
    /// Turns the server's reply into the session. The one-off key serves as both seed and AES key
    /// to decrypt it, and the result must be 16 bytes to become the session key.
    /// </summary>
    void ClientConnectVerify(byte[] body)
    {
        var seed = Encoding.ASCII.GetBytes(rsaKey);
        if (seed.Length != 16) return;
        var oneOff = new NetAesEncrypt(seed) { aesKey = Encoding.ASCII.GetBytes(rsaKey) };
        var sessionKey = new byte[body.Length];
        oneOff.Decrypt(body, 0, body.Length, sessionKey, 0);
        if (sessionKey.Length != 16)
        {
            // No streams: the next body is taken as the reply again.
            Log.Warning($"[KCP] key-exchange reply of {sessionKey.Length} bytes refused: the session key has 16");
            return;
        }
        // One object per direction, because sending and receiving advance their counters
        // independently. Each gets its own copy of the seed, so nothing done to one seed array
        // reaches the other stream or the shared aesKey array.
        aesEncrypt = new NetAesEncrypt((byte[])sessionKey.Clone()) { aesKey = sessionKey };
        aesDecrypt = new NetAesEncrypt((byte[])sessionKey.Clone()) { aesKey = sessionKey };
        isVerify = true;
        // Set before the ready callback, so a script can send its join from inside that callback.
        kcpStatus = KcpConnectStatus.Connected;
        _readyCallback?.Invoke(true);
    }

    // ---- frames --------------------------------------------------------------------------------

    void ClientHeartBeatSend()
    {
        if (!ClientIsConnect())
        {
            Log.Info(NotConnected);
            return;
        }
        ClientSend(new byte[] { 0 });
        heartBeatSendCount++;
    }

    /// <summary>
    /// Encrypts the body in place and sends it behind its length in clear. The message "hi" makes a
    /// 3-byte body and a 7-byte frame: 3, 0, 0, 0 and three encrypted bytes. The largest body is
    /// 32764 bytes, which leaves 32763 for message text after the type byte.
    /// </summary>
    void ClientSend(byte[] body)
    {
        if (kcpStatus != KcpConnectStatus.Connected || aesEncrypt == null) return;
        int frameLength = body.Length + 4;
        // Refused before it is encrypted, so the send stream stays in step with the server's: a frame the other
        // side cannot take whole, or that the transport cannot carry.
        if (frameLength > MAX_SEND_FRAME || !client.CanSend(frameLength))
        {
            Log.Error($"[KCP] a frame of {frameLength} bytes is refused: the room link carries at most {MAX_SEND_FRAME}");
            return;
        }
        aesEncrypt.Encrypt(body, 0, body.Length, body, 0);
        var frame = new byte[frameLength];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)body.Length);
        body.CopyTo(frame, 4);
        // Encryption has already advanced the send stream, so an unsent frame cannot simply be
        // skipped; the server would decrypt the next one at the wrong position.
        if (!client.Send(frame, 0, frame.Length)) FailLink("an encrypted frame could not be sent");
    }

    /// <summary>
    /// Ends a link whose streams would leave step: the frame that could not be taken is gone, and every later
    /// one would decrypt to garbage. Reported like a dead link, through the error log and the dead-link callback.
    /// </summary>
    void FailLink(string reason)
    {
        Log.Error($"[KCP] {reason}: the link is closed");
        // The callback runs before the transport is closed, since closing can clear it. The buffer
        // and the failure text are reset first, so neither is acted on twice.
        var dead = _heartBeatTimeoutCallback;
        readIndex = writeIndex = 0;
        receiveFailure = null;
        dead?.Invoke(true);
        CloseTransport();
        kcpStatus = KcpConnectStatus.InvalidConnect;
    }

    static byte[] TypedBody(byte type, byte[] payload)
    {
        var body = new byte[payload.Length + 1];
        body[0] = type;
        payload.CopyTo(body, 1);
        return body;
    }

    /// <summary>Cuts the buffered bytes into frames; a frame not yet whole stays for the next delivery.</summary>
    void OnRead()
    {
        if (receiveFailure != null)
        {
            FailLink(receiveFailure);
            return;
        }
        // Four bytes are needed to know a frame's length. With 17 bytes buffered and a first
        // length of 10, one 14-byte frame is taken and the remaining 3 bytes wait at the front of
        // the buffer.
        while (writeIndex - readIndex >= 4)
        {
            uint n = BinaryPrimitives.ReadUInt32LittleEndian(mRecvBuffer.AsSpan(readIndex));
            // A longer frame could never become whole in the buffer and would stall the link. The
            // upper bound of 33020 also keeps n + 4 from overflowing and makes the casts to int
            // lossless.
            if (n == 0 || n > (uint)(mRecvBuffer.Length - 4))
            {
                FailLink($"a received frame length of {n} cannot be taken (1 to {mRecvBuffer.Length - 4})");
                return;
            }
            if (n + 4 > (uint)(writeIndex - readIndex)) break;
            // Copied out, so the handlers do not depend on the buffer, which is compacted and
            // refilled later.
            var frame = mRecvBuffer.AsSpan(readIndex, (int)n + 4).ToArray();
            readIndex += (int)n + 4;
            OnReceived(frame);
            if (kcpStatus == KcpConnectStatus.InvalidConnect)
            {
                // The frame ended the link; what followed it belongs to no session.
                readIndex = writeIndex = 0;
                return;
            }
        }
        int left = writeIndex - readIndex;
        if (left > 0 && readIndex > 0) Buffer.BlockCopy(mRecvBuffer, readIndex, mRecvBuffer, 0, left);
        readIndex = 0;
        writeIndex = left;
    }

    void OnReceived(byte[] frame)
    {
        if (frame.Length < 4) return;
        var body = frame.AsSpan(4).ToArray();
        if (!isVerify)
        {
            ClientConnectVerify(body);
            return;
        }
        // Decrypted before the type is looked at, so that a body of an unhandled type still
        // advances the receive stream and the following frame stays readable.
        aesDecrypt.Decrypt(body, 0, body.Length, body, 0);
        if (body.Length == 0) return;
        switch (body[0])
        {
            case 0: ClientHeartBeatHandle(body); break;
            case 1: ClientJoinHandle(body); break;
            case 2: ClientJoinFailedHandle(body); break;
            case 3: ClientLeaveHandle(body); break;
            case 4: ClientInstructHandle(body); break;
            case 5: ClientMessageHandle(body); break;
            case 6: ClientEmojiHandle(body); break;
            case 8: ClientOnlineHandle(body); break;
            case 9: ClientOfflineHandle(body); break;
        }
    }

    public void ClientHeartBeatHandle(byte[] body) => heartBeatRecvCount++;

    public void ClientJoinHandle(byte[] body) { }

    public void ClientJoinFailedHandle(byte[] body) => _joinFailedCallback?.Invoke(true, "");

    public void ClientLeaveHandle(byte[] body)
    {
        // Runs first, because the close and the resets below release the callbacks. The
        // InvalidConnect status then tells OnRead to drop whatever followed this frame.
        _leaveCallback?.Invoke(true);
        Log.Info(string.Format("[KCP] ClientLeaveHandle: {0}", BitConverter.ToString(body ?? Array.Empty<byte>())));
        CloseTransport();
        kcpStatus = KcpConnectStatus.InvalidConnect;
        RoomId = "";
        isVerify = false;
        _messageCallback = null;
        _instructCallback = null;
        _readyCallback = null;
        _leaveCallback = null;
    }

    public void ClientInstructHandle(byte[] body)
    {
        // One type byte and four instruct bytes are the minimum. Anything after them goes to the
        // callback as its own array, empty for a 5-byte body.
        if (body == null || body.Length < 5) return;
        uint instruct = BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(1));
        _instructCallback?.Invoke(instruct, body.AsSpan(5).ToArray());
    }

    /// <summary>
    /// Reports kind 1 with the sender and the text. The body 5, 2, 'A', 'B', 'h', 'i' gives member
    /// "AB", rest 4 and text "hi".
    /// </summary>
    public void ClientMessageHandle(byte[] body)
    {
        if (!TryMember(body, out string member, out int rest)) return;
        _messageCallback?.Invoke(1, member, Encoding.UTF8.GetString(body, rest, body.Length - rest), 0);
    }

    public void ClientEmojiHandle(byte[] body)
    {
        if (!TryMember(body, out string member, out int rest)) return;
        // Kind 2 shares the message callback. The emoji is the last byte of the body, and the text
        // argument is decoded from the same bytes behind the member, so it includes that byte.
        _messageCallback?.Invoke(2, member, Encoding.UTF8.GetString(body, rest, body.Length - rest), body[^1]);
    }

    public void ClientOnlineHandle(byte[] body)
    {
        if (!TryMember(body, out string member, out _)) return;
        Log.Info("<color=yellow> [KCP] ClientOnlineHandle(" + member + ") </color>");
        _onlineCallback?.Invoke(true, member);
    }

    public void ClientOfflineHandle(byte[] body)
    {
        if (!TryMember(body, out string member, out _)) return;
        Log.Info("<color=yellow> [KCP] ClientOfflineHandle(" + member + ") </color>");
        _onlineCallback?.Invoke(false, member);
    }

    /// <summary>The member text behind the type byte (a length byte, then UTF-8); false when the body is too short for it.</summary>
    static bool TryMember(byte[] body, out string member, out int rest)
    {
        member = null;
        rest = 0;
        if (body == null || body.Length < 3) return false;
        int length = body[1];
        // The length byte comes from the network, so it is checked before the text is decoded. A
        // length of 0 is accepted and gives an empty member with rest 2; rest may also equal the
        // body length, which leaves no payload.
        if (2 + length > body.Length) return false;
        member = Encoding.UTF8.GetString(body, 2, length);
        rest = 2 + length;
        return true;
    }
}
