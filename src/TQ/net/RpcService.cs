/*
 * Runs a request as a small state machine on top of NetClient. SendRequest stores the request,
 * opens the connection and starts the timer; Update then sends once HandleMessage has seen the
 * connection come up, and drains incoming records. A matching reply, an error or the last time-out
 * calls the callback, after which ResetState closes the connection and returns to None. Time-outs
 * alone are retried, while other failures end the request at once.
 */
using System.Net;
using System.Text;
using Engine;

namespace TQ;

/// <summary>
/// Sends one request over a short-lived game-server connection and hands its one reply, or a failure, to a
/// callback; waits with a time-out and retries. One request at a time, main thread only.
/// </summary>
public class RpcService : Behaviour
{
    public const string ConnectId = "RpcService";

    public enum RpcState
    {
        None = 0,
        Connecting = 1,
        PrepareSend = 2,
        WaitingRsp = 3,
    }

    public class RequestMessage
    {
        public byte group;
        public byte cmd;
        public byte[] data;
        public Action<ResponseMessage> callback;
    }

    public class ResponseMessage
    {
        public bool isSuccess { get; set; }
        public string errorMsg { get; set; }
        public string payload { get; set; }
    }

    RpcState rpcState = RpcState.None;
    readonly RequestMessage currentMessage = new();
    /// <summary>
    /// One object serves all replies and is overwritten by the next one, so a callback must copy
    /// what it wants to keep.
    /// </summary>
    readonly ResponseMessage replyMessage = new();
    NetConfiguration configuration;
    int remainRetryCount;
    /// <summary>
    /// Each accepted SendRequest replaces this value before the timer uses it.
    /// </summary>
    float requestTimeout = 6f;
    string ipAddress;
    int port;
    /// <summary>
    /// True from Init until the matching Shutdown, so that a request gives the client back exactly
    /// once.
    /// </summary>
    bool holdsClient;
    static RpcService instance;

    public static RpcService Instance
    {
        get
        {
            if (instance == null) instance = new SceneObject("RpcService").AddComponent<RpcService>();
            return instance;
        }
    }

    internal RpcState State => rpcState;

    public override void OnCreate()
    {
        EngineObject.KeepAcrossSceneLoads(SceneObject);
        // The timer is started and cancelled by method name, so the handler is registered under
        // that same name.
        RegisterMessageHandler(nameof(OnRequestTimeout), _ => OnRequestTimeout());
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal void SendRequest(string address, int port, byte group, byte cmd, string args, Action<ResponseMessage> response,
        int retryCount, float timeout)
    {
        // The state is still set while a callback runs, so a SendRequest made from inside it is
        // refused as busy too.
        if (rpcState != RpcState.None)
        {
            SetReply(false, "Current rpc service is busy", "");
            response?.Invoke(replyMessage);
            return;
        }
        currentMessage.cmd = cmd;
        currentMessage.group = group;
        currentMessage.data = Encoding.UTF8.GetBytes(args ?? "");
        currentMessage.callback = response;
        requestTimeout = timeout;
        remainRetryCount = retryCount;
        rpcState = RpcState.Connecting;
        ipAddress = address;
        this.port = port;
        StartRpcService();
        Invoke(nameof(OnRequestTimeout), requestTimeout);
    }

    void StartRpcService()
    {
        // Built once and reused by later requests.
        configuration ??= new NetConfiguration { ServiceType = NetServiceType.TCPService, ThreadName = "TcpService" };
        NetClient.Instance.Init();
        holdsClient = true;
        NetClient.Instance.SetupService(configuration);
        Connect(ConnectId, ipAddress, port);
    }

    static void Connect(string connectId, string ip, int port)
    {
        var config = new NetConnectConfiguration(NetServiceType.TCPService, connectId)
        {
            HeartBeatInterval = 20f,
            MaxHeartBeatMissCount = 3,
            EnableSilenceReconnect = false,
        };
        config.EnableMessageType(NetIncomingMessageType.DebugMessage);
        config.EnableMessageType(NetIncomingMessageType.WarningMessage);
        config.EnableMessageType(NetIncomingMessageType.ErrorMessage);
        // A literal address goes in parsed; other text is passed on as a host name.
        if (IPAddress.TryParse(ip, out var address)) NetClient.Instance.Connect(config, address, port);
        else NetClient.Instance.Connect(config, ip, port);
    }

    public override void Update()
    {
        // A Connected record read in the drain below sets PrepareSend, so the request goes out on
        // the following Update.
        if (rpcState == RpcState.PrepareSend)
        {
            NetClient.Instance.Send(ConnectId, currentMessage.group, currentMessage.cmd, currentMessage.data);
            rpcState = RpcState.WaitingRsp;
        }
        if (!holdsClient) return;
        INetIncomingMessage message;
        // Handling a record can end the request and shut the client down, so holdsClient is tested
        // again before each read.
        while (holdsClient && (message = NetClient.Instance.ReadMessage(ConnectId)) != null)
        {
            HandleMessage(message);
            NetClient.Instance.RecycleMessage(ConnectId, message);
        }
    }

    internal void HandleMessage(INetIncomingMessage message)
    {
        switch (message.MessageType)
        {
            case NetIncomingMessageType.StatusChange:
                // Only a connection still being opened moves on. A disconnect counts only while a
                // reply is awaited; one during connecting is left to the time-out.
                if (message.ConnectStatus == NetConnectStatus.Connected && rpcState == RpcState.Connecting)
                    rpcState = RpcState.PrepareSend;
                else if (message.ConnectStatus == NetConnectStatus.Disconnected && rpcState == RpcState.WaitingRsp)
                    Fail("Connection disconnected when waiting for reply;Maybe server not support the request");
                break;
            case NetIncomingMessageType.Data:
                // Replies carry no request number here: group and command must both match, and any
                // other data record fails the request.
                if (message.CMD == currentMessage.cmd && message.Group == currentMessage.group)
                {
                    // The payload is decoded to a string now, because Update recycles the record
                    // right after this call.
                    SetReply(true, "", Encoding.UTF8.GetString(message.Data ?? Array.Empty<byte>()));
                    Deliver();
                }
                else Fail("Message type dis-matched");
                break;
            case NetIncomingMessageType.ErrorMessage:
                Log.Error(string.Format("Debug Info : {0} : {1}", message.ErrorCode, message.ErrorMsg));
                Fail(message.ErrorMsg);
                break;
            case NetIncomingMessageType.DebugMessage:
            case NetIncomingMessageType.WarningMessage:
            case NetIncomingMessageType.HeartBeatMessage:
                break;
            default:
                // An unknown record must not throw in every frame's drain: it is reported and recycled.
                Log.Error($"[RpcService] unexpected record type {message.MessageType}");
                break;
        }
    }

    void OnRequestTimeout()
    {
        SetReply(false, "Waiting reply timeout", "");
        remainRetryCount--;
        // The count is lowered first, so retryCount 2 gives three attempts: 2 becomes 1, then 0,
        // and the third time-out reaches -1 and reports failure. Retry 0 means a single attempt.
        if (remainRetryCount < 0)
        {
            currentMessage.callback?.Invoke(replyMessage);
            ResetState();
            return;
        }
        CancelInvoke(nameof(OnRequestTimeout));
        Invoke(nameof(OnRequestTimeout), requestTimeout);
        // Back to Connecting, so that the new connection's Connected record makes Update send the
        // stored request again.
        rpcState = RpcState.Connecting;
        // The new connection uses the same id, so the old one is closed first.
        NetClient.Instance.Close(ConnectId);
        Connect(ConnectId, ipAddress, port);
    }

    void Fail(string errorMsg)
    {
        SetReply(false, errorMsg, "");
        Deliver();
    }

    void Deliver()
    {
        // The callback runs before the reset, since ResetState clears it.
        currentMessage.callback?.Invoke(replyMessage);
        ResetState();
    }

    void ResetState()
    {
        // Without this a timer left from the finished request would hit the next one.
        CancelInvoke(nameof(OnRequestTimeout));
        currentMessage.callback = null;
        rpcState = RpcState.None;
        NetClient.Instance.Close(ConnectId);
        if (holdsClient)
        {
            // Cleared before Shutdown; it also ends the drain loop in Update.
            holdsClient = false;
            NetClient.Instance.Shutdown();
        }
    }

    void SetReply(bool isSuccess, string errorMsg, string payload)
    {
        replyMessage.isSuccess = isSuccess;
        replyMessage.errorMsg = errorMsg;
        replyMessage.payload = payload;
    }

    static void Debug(string message) => Log.Info(message);
}
