using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace TQ;

// The channel's small operations: the steps the flows perform inline, as members of their own for scripts
// and tests. They run on the network thread like the flows.
public partial class TCPChannel
{
    public void ReleaseMessage(NetIncomingMessage message) => releasedIncomingMessage.Enqueue(message);

    public void EnqueueReceiveMessage(NetIncomingMessage message) => receiveMessageQueue.Enqueue(message);

    public void EnqueueRawSendMessage(NetOutgoingMessage message) => sendMessageQueue.Enqueue(message);

    /// <summary>Sets the context; leaving a context other than none reports the status it stands for.</summary>
    public void SetConnectContext(NetConnectContext context)
    {
        var old = connectContext;
        connectContext = context;
        if (old != NetConnectContext.Invalid && old != context)
        {
            if (context == NetConnectContext.NewConnect) ReportStatusChange(NetConnectStatus.Connected);
            else if (context == NetConnectContext.Reconnect) ReportStatusChange(NetConnectStatus.Reconnecting);
        }
    }

    public void SetActualStatus(NetConnectStatus status)
    {
        lock (statusLock) actualStatus = status;
    }

    /// <summary>Sets the reported status, releasing a status change when it differs.</summary>
    public void SetVisibleStatus(NetConnectStatus status)
    {
        lock (statusLock)
        {
            if (visibleStatus == status) return;
            visibleStatus = status;
            ReportStatusChange(status);
        }
    }

    /// <summary>Empties the receive ring (back to its configured size) and forgets a body length in progress.</summary>
    public void ResetReceiveBuffer()
    {
        receiveBodyLength = 0;
        if (receiveBuffer != baseReceiveBuffer)
        {
            receiveBuffer?.Dispose();
            receiveBuffer = baseReceiveBuffer;
        }
        receiveBuffer?.Reset();
    }

    public void ResetSendStream()
    {
        sendStream.SetLength(0);
        sendInFlight = false;
    }

    /// <summary>Empties the send and receive queues; their records go back to the pools.</summary>
    public void ClearSendReceiveMessageQueue()
    {
        while (sendMessageQueue.TryDequeue(out var outgoing)) ownerConnection.Recycle(outgoing);
        while (receiveMessageQueue.TryDequeue(out var incoming)) ownerConnection.Recycle(incoming);
    }

    public void StartConnectTimeout()
    {
        startConnectTime = NetTime.Now;
        isStartConnectTimeout = true;
    }

    public void ResetConnectTimeout()
    {
        startConnectTime = NetTime.Now;
        isStartConnectTimeout = false;
    }

    public void ResetHeartBeatStatus()
    {
        sendHeartBeatCount = 0;
        lastSendHeartBeatTime = NetTime.Now;
    }

    public void ForceSendHeartBeatImmediately() => lastSendHeartBeatTime = NetTime.Now;

    // Kept for callers: nothing counts tries now that no countdown reconnects by itself.
    public void ResetTryReconnectCount() { }

    public void ResetSmartReconnect() => smartStatus = SmartReconnectStatus.None;

    public void SetSmartReconnectStatus(SmartReconnectStatus status) => smartStatus = status;

    public void TryReconnectFailed() { }

    /// <summary>Connects again with a new socket when a reconnect has been prepared and the channel is down.</summary>
    public void TryConnectNewConnect()
    {
        if (connectContext != NetConnectContext.Reconnect || actualStatus != NetConnectStatus.Disconnected) return;
        ConnectInternalAsync();
    }

    public bool IsCanReceiveData() => IsTrafficStatus(actualStatus);

    public bool IsCanSendData() => IsTrafficStatus(actualStatus);

    private static bool IsTrafficStatus(NetConnectStatus status) => status is NetConnectStatus.VerifyConnecting
        or NetConnectStatus.Reconnecting or NetConnectStatus.Connected or NetConnectStatus.Authing;

    public void CacheWaitingSendMessages(NetOutgoingMessage message)
    {
        if (message != null && message.Group != 0) waitingSendMessagesQueue.Enqueue(message);
    }

    public byte[] SerializeAuthReq() => System.Array.Empty<byte>();

    public byte[] SerializeHeartBeatReq() => System.Array.Empty<byte>();

    public bool DeserializeHeartBeatRsp(byte[] data, out int status, out long serverTimestamp)
    {
        status = 0;
        serverTimestamp = 0;
        return true;
    }

    /// <summary>The UTF-8 JSON object {"pack": list}.</summary>
    public byte[] SerializeMissingMessageSync(List<string> list) =>
        Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, List<string>> { ["pack"] = list }));

    /// <summary>Stores a new session id and key, keeping the previous pair as the old one unless an old one is set.</summary>
    public void SetSessionRc4Key(long id, string key)
    {
        if (string.IsNullOrEmpty(oldRc4))
        {
            oldSessionId = sessionId;
            oldRc4 = newRc4;
        }
        sessionId = id;
        newRc4 = key ?? "";
    }

    public void ResetOldSessionRc4Key()
    {
        oldSessionId = 0;
        oldRc4 = "";
    }

    internal (long id, string key, long oldId, string oldKey) SessionRc4Keys => (sessionId, newRc4, oldSessionId, oldRc4);

    public void HandleSocketError(int code, string text) => ReportError(string.Format("socketError = {0}, {1}", code, text));

    public void LogDebug(string text)
    {
        if (!Configuration.IsMessageTypeEnabled(NetIncomingMessageType.DebugMessage)) return;
        releasedIncomingMessage.Enqueue(ownerConnection.CreateLoggingMessage(NetIncomingMessageType.DebugMessage,
            "[TQLogDebug] [" + Configuration.UniqueIdentifier + "] " + text));
    }

    /// <summary>Reports a failed socket disconnect with the socket error's number as the code; an aborted one is expected.</summary>
    public void OnDisconnectComplete(SocketAsyncEventArgs args)
    {
        if (args == null || args.SocketError is SocketError.Success or SocketError.ConnectionAborted) return;
        ReportError((int)args.SocketError, "Socket disconnect complete, Error!");
    }
}
