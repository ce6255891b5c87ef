/*
 * Takes a TCP connection from the socket connect to a logged-in session. After the connect a
 * random key goes out wrapped in RSA; the first reply, decrypted with that key, yields the session
 * key for both directions, and an authentication request follows. The scripts decode the replies
 * through NetManager, and the two Filter methods collect the outcome. A reconnect takes the same
 * path and then adds a re-login, whose reply says where to resume sending. connectContext tells
 * the two cases apart, and connect completions run under mSocketLock.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace TQ;

// Connect, key exchange, authentication and the re-login after a reconnect.
public partial class TCPChannel
{
    public void ConnectInternalAsync()
    {
        // The event args are made together with the socket, so a completion from an earlier socket
        // can be told apart. The connect time-out also starts in this branch; a call that finds a
        // socket present does not restart it.
        if (socket == null)
        {
            innArgs = NewArgs();
            outArgs = NewArgs();
            socket = new Socket(remoteEndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            ResetSendStream();
            StartConnectTimeout();
        }
        SetStatus(NetConnectStatus.Connecting);
        try
        {
            outArgs.RemoteEndPoint = remoteEndPoint;
            // ConnectAsync returns false when the connect finished at once; the Completed event is
            // then not raised, so the handler is called directly.
            if (!socket.ConnectAsync(outArgs)) OnConnectComplete(outArgs);
        }
        catch (SocketException e)
        {
            if (connectContext == NetConnectContext.NewConnect)
            {
                ownerConnection.FailedConnectedChannels.Enqueue(this);
                SetStatus(NetConnectStatus.Unconnected);
                ReportError(NetErrorCode.ConnectFailed,
                    string.Format("Begin Connect socket error : socketError = {0}, {1}", e.SocketErrorCode, e.Message));
            }
            else
            {
                SetStatus(NetConnectStatus.Disconnected);
                HandleSocketError((int)e.SocketErrorCode, "Socket connect complete, Error!!");
            }
        }
        catch (Exception e)
        {
            if (connectContext == NetConnectContext.NewConnect)
            {
                ownerConnection.FailedConnectedChannels.Enqueue(this);
                SetStatus(NetConnectStatus.Unconnected);
                ReportError(NetErrorCode.ConnectFailed, "Begin Connect error : " + e.Message);
            }
            else
            {
                SetStatus(NetConnectStatus.Disconnected);
                HandleSocketError(10053, "Socket connect complete, Error!!");
            }
        }
    }

    private SocketAsyncEventArgs NewArgs()
    {
        var args = new SocketAsyncEventArgs();
        args.Completed += OnIOCompleted;
        return args;
    }

    private void OnIOCompleted(object sender, SocketAsyncEventArgs args)
    {
        // Nothing may escape to the I/O thread: an exception there would end the process.
        try
        {
            switch (args.LastOperation)
            {
                case SocketAsyncOperation.Connect: OnConnectComplete(args); break;
                case SocketAsyncOperation.Receive: OnReceiveComplete(args); break;
                case SocketAsyncOperation.Send: OnSendComplete(args); break;
            }
        }
        catch (Exception e)
        {
            FailInCompletion(e);
        }
    }

    private void OnConnectComplete(SocketAsyncEventArgs args)
    {
        lock (mSocketLock)
        {
            try
            {
                ConnectCompleted(args);
            }
            catch (Exception e)
            {
                // Runs with mSocketLock still held. Catching here also serves the direct call from
                // ConnectInternalAsync; otherwise the exception would land in that method's catch
                // blocks and be handled as a connect that failed to start.
                FailInCompletion(e);
            }
        }
    }

    private void ConnectCompleted(SocketAsyncEventArgs args)
    {
        // A late completion can arrive after the socket was given up or replaced. Its args then no
        // longer match outArgs, and acting on it would change the state of the newer connection.
        if (socket == null || args != outArgs) return;
        if (args.SocketError == SocketError.Success)
        {
            outArgs.RemoteEndPoint = null;
            SetStatus(NetConnectStatus.VerifyConnecting);
            try
            {
                ExchangeKeyWithServer();
            }
            catch (Exception e)
            {
                // Without a usable server key no session can start: give the socket up and say why.
                connectContext = NetConnectContext.Invalid;
                Disconnect();
                ReportError(NetErrorCode.ExceptionError, "Exchange key with server error : " + e.Message);
                return;
            }
            StartReceiveAsync();
            // ExchangeKeyWithServer only queued the key frame, so the network thread is woken to
            // carry on with the queue.
            ownerConnection.WakeNetworkThread?.Invoke();
            return;
        }
        switch (connectContext)
        {
            case NetConnectContext.NewConnect:
                ownerConnection.FailedConnectedChannels.Enqueue(this);
                Disconnect();
                ReportError(NetErrorCode.ConnectFailed,
                    string.Format("Socket connect complete, Error!! SocketError = {0}", args.SocketError));
                break;
            case NetConnectContext.Reconnect:
                SetStatus(NetConnectStatus.Disconnected);
                HandleSocketError((int)args.SocketError, "Socket connect complete, Error!!");
                break;
        }
    }

    /// <summary>The key-exchange reply carries the 16-byte session key and nothing else.</summary>
    private const int SessionKeyLength = 16;

    /// <summary>
    /// A connect that cannot finish (a bad key reply, the time-out) ends as a failed connect does: the socket
    /// is given up, the scripts hear the connect-failure code, and the caller may reconnect.
    /// </summary>
    private void FailConnect(string text)
    {
        if (connectContext == NetConnectContext.NewConnect) ownerConnection.FailedConnectedChannels.Enqueue(this);
        Disconnect();
        ReportError(NetErrorCode.ConnectFailed, text);
    }

    /// <summary>Ends a connect or handshake that has not completed within its time-out.</summary>
    private bool ConnectTimedOut()
    {
        if (!isStartConnectTimeout) return false;
        // Read once, so the comparisons below judge the same value even if another thread changes
        // the status meanwhile. Settled states such as Connected or Unauthorized are not listed
        // and do not time out here.
        var status = actualStatus;
        if (status is not (NetConnectStatus.Connecting or NetConnectStatus.VerifyConnecting or NetConnectStatus.Authing
            or NetConnectStatus.Reconnecting or NetConnectStatus.Decoding or NetConnectStatus.Decoding2)) return false;
        double limit = connectContext == NetConnectContext.Reconnect ? Configuration.ReconnectTimeoutTime : Configuration.ConnectTimeout;
        // Reaching the limit counts as a time-out: with a limit of 15, an elapsed 14.9 still waits
        // and exactly 15 fails.
        if (NetTime.Now - startConnectTime < limit) return false;
        FailConnect("Connect timeout, channel disconnect.");
        return true;
    }

    private void ExchangeKeyWithServer()
    {
        // Despite its name, rsaKey is not an RSA key: it is the text that RSA wraps, and
        // ExchangeAESKeyWithServer uses it as the AES key for the reply. It must stay unchanged
        // until that reply is handled.
        rsaKey = NetUtility.GetRandomString(16);
        byte[] wrapped = NetRsaEncrypt.RsaEncrypt(rsaKey, IsMain ? PUBLIC_KEY_MAIN : PUBLIC_KEY_CHAT);
        var keyFrame = ownerConnection.CreateOutgoingMessage(NetOutgoingMessageType.UserData);
        keyFrame.Encode(0, 0, wrapped);
        sendMessageQueue.Enqueue(keyFrame);
    }

    private void HandleFirstReceiveMessage(NetIncomingMessage record)
    {
        if (connectContext != NetConnectContext.Reconnect)
        {
            ownerConnection.ChannelConnectVerifySuccess(this);
            SetStatus(NetConnectStatus.Authing);
        }
        else
        {
            SetStatus(NetConnectStatus.Reconnecting);
        }
        // The body is taken before the record goes back to the owner, which may reuse it. The
        // session ciphers are then installed before the authentication request is built, since
        // that request belongs to the new session.
        byte[] body = record.WholeBody();
        ownerConnection.Recycle(record);
        ExchangeAESKeyWithServer(body);
        SendAuthMessage();
    }

    private void ExchangeAESKeyWithServer(byte[] body)
    {
        var keyBytes = Encoding.ASCII.GetBytes(rsaKey);
        var unwrap = new NetAesEncrypt(Encoding.ASCII.GetBytes(rsaKey)) { aesKey = keyBytes };
        var session = new byte[body.Length];
        unwrap.Decrypt(body, 0, body.Length, session, 0);
        // Each direction gets its own cipher object, so sending and receiving share no instance.
        // The constructor argument is a separate copy of the array assigned to aesKey.
        aesEncrypt = new NetAesEncrypt((byte[])session.Clone()) { aesKey = session };
        aesDecrypt = new NetAesEncrypt((byte[])session.Clone()) { aesKey = session };
        messageService.SetEncrypt(aesEncrypt);
        messageService.SetDecrypt(aesDecrypt);
    }

    private void SendAuthMessage()
    {
        var manager = NetManager.instance;
        byte[] body = IsMain ? manager?.GetAuthReqData() : manager?.GetChatAuthReqData();
        var request = ownerConnection.CreateOutgoingMessage(NetOutgoingMessageType.UserData);
        request.Encode(IsMain ? Auth_Req_Group : Chat_Auth_Req_Group, Auth_Req_Cmd, body);
        sendMessageQueue.Enqueue(request);
    }

    private void SendReconnectMessage()
    {
        var request = ownerConnection.CreateOutgoingMessage(NetOutgoingMessageType.UserData);
        request.Encode(Reconnect_Req_Group, Reconnect_Req_Cmd, NetManager.instance?.GetLoginReqData());
        sendMessageQueue.Enqueue(request);
    }

    private void ReleaseForDecoding(NetIncomingMessage reply, NetConnectStatus status)
    {
        lock (statusLock)
        {
            actualStatus = status;
            visibleStatus = status;
        }
        // Clearing decoding lets TryTakeDecodeResult accept the result for this reply. The reply
        // is filled in before it is queued, because its reader may pick it up at once.
        decoding = false;
        reply.MessageType = NetIncomingMessageType.StatusChange;
        reply.ConnectStatus = status;
        releasedIncomingMessage.Enqueue(reply);
    }

    /// <summary>Reads the decode result the scripts wrote for this connection, once they flagged it finished.</summary>
    private bool TryTakeDecodeResult(uint expectedGroup, out string json)
    {
        json = null;
        var manager = NetManager.instance;
        // decoding stays set once a result has been taken, so a second one is refused until
        // ReleaseForDecoding hands out the next reply.
        if (manager == null || decoding) return false;
        if (IsMain)
        {
            // A finished result for another group keeps its flag: while the authentication group
            // is awaited, a reconnect result gives false here and stays in place. Main and chat
            // use separate flags, so neither takes the other's result.
            if (!manager.GetDecodeStataus() || manager.rspGroup != expectedGroup) return false;
            decoding = true;
            manager.decodeFinish = false;
            json = manager.GetDecodePbStr();
        }
        else
        {
            if (!manager.GetDecodeChatStataus() || manager.rspChatGroup != expectedGroup) return false;
            decoding = true;
            manager.decodeChatFinish = false;
            json = manager.GetDecodeChatPbStr();
        }
        return true;
    }

    /// <summary>
    /// False means no result is ready yet; true means one was used up, including a refusal.
    /// </summary>
    private bool FilterAuthIncomingMessage2()
    {
        if (!TryTakeDecodeResult(IsMain ? Auth_Rsp_Group : Chat_Auth_Rsp_Group, out var json)) return false;
        if (!DeserializeAuthRsp(json))
        {
            SetStatus(NetConnectStatus.Unauthorized);
            return true;
        }
        if (connectContext == NetConnectContext.Reconnect)
        {
            // Authentication alone does not finish a reconnect. Reconnecting is among the states
            // ConnectTimedOut watches, so the running time-out also covers the re-login.
            SetStatus(NetConnectStatus.Reconnecting);
            SendReconnectMessage();
            return true;
        }
        ownerConnection.ChannelConnectVerifySuccess(this);
        SetStatus(NetConnectStatus.Connected);
        ResetConnectTimeout();
        lastSendHeartBeatTime = NetTime.Now;
        return true;
    }

    private bool FilterReconnectIncomingMessage2()
    {
        if (!TryTakeDecodeResult(Reconnect_Rsp_Group, out var json)) return false;
        if (!DeserializeReconnectRsp(json, out long sendId))
        {
            SetStatus(NetConnectStatus.Unauthorized);
            return true;
        }
        // The resend uses the send_id of the reply and is done before Connected is set, so code
        // that waits for that status acts after it.
        ResendMissingOutgoingMessage(sendId);
        ResetSmartReconnect();
        SetConnectContext(NetConnectContext.NewConnect);
        SetStatus(NetConnectStatus.Connected);
        ResetConnectTimeout();
        ResetHeartBeatStatus();
        var manager = NetManager.instance;
        if (manager != null)
        {
            if (IsMain) manager.decodeFinish = false;
            else manager.decodeChatFinish = false;
        }
        return true;
    }

    private static bool DeserializeAuthRsp(string json) =>
        TryReadStatus(json, out int status, out _) && status == Auth_Rsp_OK;

    /// <summary>
    /// A missing send_id is a refusal even when the status is right: sendId is then long.MinValue,
    /// the check fails and the caller ends in Unauthorized.
    /// </summary>
    private static bool DeserializeReconnectRsp(string json, out long sendId) =>
        TryReadStatus(json, out int status, out sendId) && status == Reconnect_Rsp_OK && sendId != long.MinValue;

    /// <summary>The integer "status" of a JSON object, and its integer "send_id" (long.MinValue when absent).</summary>
    private static bool TryReadStatus(string json, out int status, out long sendId)
    {
        status = 0;
        sendId = long.MinValue;
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            // The status must be a JSON number that fits an int: "1" in quotes, 1.5 or a larger
            // value such as 3000000000 is refused.
            if (!root.TryGetProperty("status", out var statusValue) || statusValue.ValueKind != JsonValueKind.Number
                || !statusValue.TryGetInt32(out status)) return false;
            // An unusable send_id does not fail the read, because authentication needs only the
            // status; sendId just keeps long.MinValue.
            if (root.TryGetProperty("send_id", out var sendValue) && sendValue.ValueKind == JsonValueKind.Number
                && sendValue.TryGetInt64(out long id)) sendId = id;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
