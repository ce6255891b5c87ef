using System.Net;
using System.Net.Sockets;

namespace TQ;

/// <summary>
/// One TCP socket of a game-server connection: key exchange, authentication, framed encrypted traffic,
/// heartbeat, reconnect and resend. Runs on the network thread; socket completions hand over through
/// locked queues and <see cref="mSocketLock"/>.
/// </summary>
public partial class TCPChannel : INetChannel
{
    public enum SmartReconnectStatus { None = 0, Countdown = 1, TryReconnect = 2 }

    public const uint Auth_Req_Group = 0xD70BDE56;
    public const uint Auth_Rsp_Group = 0xD70BE57F;
    public const uint Chat_Auth_Req_Group = 0x698700C6;
    public const uint Chat_Auth_Rsp_Group = 0x698707EF;
    public const uint Reconnect_Req_Group = 0x3FB42013;
    public const uint Reconnect_Rsp_Group = 0x3FB4273C;
    public const uint HeartBeat_Req_Group = 0xE04C9CD6;
    public const uint HeartBeat_Rsp_Group = 0xE04CA3FF;
    public const uint Login_Req_Group = 0x3FD3BE75;
    public const byte Auth_Req_Cmd = 0;
    public const byte Reconnect_Req_Cmd = 0;
    public const int Auth_Rsp_OK = 0;
    public const int HeartBeat_Rsp_OK = 0;
    public const int Reconnect_Rsp_OK = 0;

    /// <summary>The game server's public key of the main connection (a deployment setting).</summary>
    public static string PUBLIC_KEY_MAIN => NetSettings.PublicKeyMain;

    /// <summary>The public key of the chat connection (a deployment setting).</summary>
    public static string PUBLIC_KEY_CHAT => NetSettings.PublicKeyChat;

    private readonly object mSocketLock = new();
    private readonly object statusLock = new();
    private Socket socket;
    private readonly IPEndPoint remoteEndPoint;
    private SocketAsyncEventArgs innArgs;
    private SocketAsyncEventArgs outArgs;
    private volatile NetConnectContext connectContext;
    private long sessionId;
    private long oldSessionId;
    private string newRc4 = "";
    private string oldRc4 = "";
    private string rsaKey = "";
    // The connect time-out is driven. A silent reconnect has no countdown: the system reconnects only when the
    // scripts ask, so only its status is kept (a second countdown request while one is marked does nothing).
    private double startConnectTime;
    private volatile bool isStartConnectTimeout;
    private readonly NetSafeQueue<NetIncomingMessage> serverDisconnectMessageQueue;
    private readonly NetChannelMessageService messageService;
    private readonly TCPConnection ownerConnection;
    private volatile NetConnectStatus actualStatus = NetConnectStatus.InvalidConnect;
    private volatile NetConnectStatus visibleStatus = NetConnectStatus.InvalidConnect;
    private bool decoding;
    private double lastSendHeartBeatTime;
    private int sendHeartBeatCount;
    private readonly float maxHeartBeatMissTime;
    private long serverTimestamp;
    private readonly NetSafeQueue<NetIncomingMessage> releasedIncomingMessage = new(10, doubling: true);
    private readonly NetSafeQueue<NetIncomingMessage> receiveMessageQueue = new(10, doubling: true);
    private CircularBuffer receiveBuffer;
    // The ring of the configured size; a grown ring gives way to it again once a large frame has passed.
    private CircularBuffer baseReceiveBuffer;
    private int receiveBodyLength;
    private NetAesEncrypt aesEncrypt;
    private NetAesEncrypt aesDecrypt;
    private uint receiveSeq;
    private readonly object mSmartReconnectLock = new();
    private readonly NetSafeQueue<NetOutgoingMessage> alreadySendMessagesQueue;
    // Messages ever put into the resend cache, and ever taken out of it from its head: positions in one sequence.
    private long cacheAppended;
    private long cacheReleased;
    // For each heartbeat written and not yet answered, how many messages had been cached when it was written.
    private readonly Queue<long> heartbeatMarks = new();
    private long lastMark;
    private readonly Stack<NetOutgoingMessage> alreadySendExchangeStack = new();
    private readonly Queue<NetOutgoingMessage> waitingSendMessagesQueue;
    private SmartReconnectStatus smartStatus;
    private uint sendSeq;
    private uint sendSeqTmp;
    private MemoryStream sendStream;
    private readonly NetSafeQueue<NetOutgoingMessage> sendMessageQueue = new(10, doubling: true);
    // Set while a batch is in the socket's hands; only the send completions touch sendStream then.
    private volatile bool sendInFlight;
    // A send failed on this socket; the link ends once the receive side has read what arrived before.
    private volatile bool sendFailed;
    private double sendFailedAt;
    private const double SendFailureGrace = 2.0;

    public TCPChannel(TCPConnection ownerConnection, IPEndPoint endPoint)
    {
        this.ownerConnection = ownerConnection;
        var configuration = ownerConnection.Configuration;
        messageService = new NetChannelMessageService { MaxBodyLength = NetSettings.MaxFrameLength };
        receiveBuffer = baseReceiveBuffer = new CircularBuffer(Math.Max(16, configuration.ReceiveBufferCapacity));
        sendStream = new MemoryStream(Math.Max(16, configuration.SendBufferCapacity));
        if (endPoint.AddressFamily != AddressFamily.InterNetwork && endPoint.AddressFamily != AddressFamily.InterNetworkV6)
            throw new NetException(string.Format("Invalid address family : {0}", endPoint.AddressFamily));
        connectContext = NetConnectContext.NewConnect;
        remoteEndPoint = endPoint;
        serverDisconnectMessageQueue = new NetSafeQueue<NetIncomingMessage>(2);
        maxHeartBeatMissTime = configuration.HeartBeatInterval * configuration.MaxHeartBeatMissCount;
        sendHeartBeatCount = 0;
        lastSendHeartBeatTime = NetTime.Now;
        int cacheCount = Math.Max(1, configuration.AlreadySendMessageCacheCount);
        alreadySendMessagesQueue = new NetSafeQueue<NetOutgoingMessage>(cacheCount, doubling: true);
        waitingSendMessagesQueue = new Queue<NetOutgoingMessage>(cacheCount);
    }

    private NetConnectConfiguration Configuration => ownerConnection.Configuration;

    /// <summary>Connection id "0" is the main connection; every other id is served as chat.</summary>
    private bool IsMain => Configuration.UniqueIdentifier == NetManager.MAIN_SOCKET_NAME;

    public NetConnectStatus ConnectStatus =>
        connectContext == NetConnectContext.Reconnect ? NetConnectStatus.Reconnecting : visibleStatus;

    public IPEndPoint RemoteEndPoint => remoteEndPoint;

    public long ServerTimestamp => serverTimestamp;

    internal int ReceiveBufferSize => receiveBuffer?.Size ?? 0;
    internal int ResendCacheCount => alreadySendMessagesQueue.Count;
    internal int WaitingSendCount => waitingSendMessagesQueue.Count;
    internal uint ReceiveSeq => receiveSeq;

    public void Connect(IPAddress ipAddress, int port) => ConnectInternalAsync();

    public INetIncomingMessage ReadMessage() =>
        releasedIncomingMessage.TryDequeue(out var message) ? message : null;

    public NetSendResult Send(INetOutgoingMessage message) => SendInternal((NetOutgoingMessage)message);

    public NetSendResult Send(uint group, byte cmd, byte[] data)
    {
        var message = ownerConnection.CreateOutgoingMessage(NetOutgoingMessageType.UserData);
        message.Encode(group, cmd, data);
        return SendInternal(message);
    }

    public void Update()
    {
        if (visibleStatus == NetConnectStatus.Unconnected || ConnectTimedOut()) return;
        if (visibleStatus == NetConnectStatus.Decoding && FilterAuthIncomingMessage2()) return;
        if (visibleStatus == NetConnectStatus.Decoding2 && FilterReconnectIncomingMessage2()) return;
        try
        {
            SendUpdate();
            ReceiveUpdate();
            HeartBeat();
        }
        catch (Exception e)
        {
            ReportError(NetErrorCode.ExceptionError, string.Format("Channel update throw exception : {0}", e.Message));
        }
    }

    // ---- reporting ----

    private void SetStatus(NetConnectStatus status)
    {
        lock (statusLock)
        {
            actualStatus = status;
            if (visibleStatus != status)
            {
                visibleStatus = status;
                ReportStatusChange(status);
            }
        }
    }

    private void ReportStatusChange(NetConnectStatus status)
    {
        var record = ownerConnection.CreateIncomingMessage(NetIncomingMessageType.StatusChange, null);
        record.ConnectStatus = status;
        record.ErrorMsg = "ConnectStatusChange";
        releasedIncomingMessage.Enqueue(record);
    }

    private void ReportError(int code, string text)
    {
        if (!Configuration.IsMessageTypeEnabled(NetIncomingMessageType.ErrorMessage)) return;
        var record = ownerConnection.CreateLoggingMessage(NetIncomingMessageType.ErrorMessage, text);
        record.ErrorCode = code;
        releasedIncomingMessage.Enqueue(record);
    }

    /// <summary>An error without a code of its own: the record keeps whatever code it holds.</summary>
    private void ReportError(string text)
    {
        if (!Configuration.IsMessageTypeEnabled(NetIncomingMessageType.ErrorMessage)) return;
        releasedIncomingMessage.Enqueue(ownerConnection.CreateLoggingMessage(NetIncomingMessageType.ErrorMessage, text));
    }

    private void ReportWarning(string text)
    {
        if (!Configuration.IsMessageTypeEnabled(NetIncomingMessageType.WarningMessage)) return;
        releasedIncomingMessage.Enqueue(ownerConnection.CreateLoggingMessage(NetIncomingMessageType.WarningMessage, text));
    }

}
