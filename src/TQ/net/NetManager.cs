/*
 * Connects script code to NetClient through numbered client slots. Create publishes the single
 * instance and sets up the TCP service; InitNetClientCount must then make the slots before a
 * connect call fills one. Update, run once per frame, reads each occupied slot's records and
 * passes them to Dispatch, which calls the script callback for data, errors or a status change.
 * For decoding, a status change clears a finish flag and calls the scripts, which store their
 * answer in fields and set the flag last. Destroy drops callbacks and releases the NetClient
 * reference.
 */
namespace TQ;

/// <summary>
/// The scripts' way to the game-server connections: client slots by id, sending, and once per frame the
/// drain of every connection's records into the script callbacks. Also holds the request bodies and the
/// decode hand-off fields that the network thread reads.
/// </summary>
public class NetManager : ManagerBase
{
    /// <summary>
    /// The names must stay the decimal text of the matching ids below, because a slot's connection
    /// is looked up by clientId.ToString().
    /// </summary>
    public const string MAIN_SOCKET_NAME = "0";
    public const string CHAT_SOCKET_NAME = "1";
    public const int MAIN_SOCKET_NAME_INT = 0;
    public const int CHAT_SOCKET_NAME_INT = 1;

    public class ClientInfo
    {
        public string Name;
        /// <summary>
        /// The last status handled by Update, which may lag behind the live one that StatusOf asks
        /// for. It decides which callback a new status leads to.
        /// </summary>
        public NetConnectStatus LastConnectStatus = NetConnectStatus.InvalidConnect;
    }

    // Read by the network thread, which must never make a manager of its own.
    public static volatile NetManager instance;

    private NetClient netClient;
    /// <summary>
    /// The index is the client id; null marks a slot that is unused or closed.
    /// </summary>
    private readonly List<ClientInfo> clients = new();
    /// <summary>
    /// Holds one handler: a later Add call replaces it, unlike the luaAuthCallback event, which can
    /// hold several.
    /// </summary>
    private Action<int, uint, uint, byte[]> OnReceiveMsgLuaCallback;
    private Action<int> OnConnectedLuaCallback;
    private Action<int> OnDisconnectedLuaCallback;
    private Action<int> OnReconnectSuccessLuaCallback;
    private Action<int> OnReconnectLuaCallback;
    private Action<int, int, string> OnErrorLuaCallback;
    private Action<int, uint, uint, byte[]> OnDecodePbCallback;

    // Field-like event: adding and removing handlers is an atomic compare-and-swap of the handler list.
    public event Action<bool> luaAuthCallback;

    // Replaced whole, never changed in place; volatile so the network thread sees a finished array.
    private volatile byte[] _loginReqData;
    private volatile byte[] _authReqData;
    private volatile byte[] _chatAuthReqData;
    private volatile string _decodePbStr;
    private volatile string _decodeChatPbStr;
    private uint _rspGroup;
    private uint _rspChatGroup;
    private volatile bool _decodeFinish;
    private volatile bool _decodeChatFinish;

    public byte[] loginReqData { get => _loginReqData; set => _loginReqData = value; }
    public byte[] authReqData { get => _authReqData; set => _authReqData = value; }
    public byte[] ChatAuthReqData { get => _chatAuthReqData; set => _chatAuthReqData = value; }
    public string decodePbStr { get => _decodePbStr; set => _decodePbStr = value; }
    public string decodeChatPbStr { get => _decodeChatPbStr; set => _decodeChatPbStr = value; }
    public uint rspGroup { get => Volatile.Read(ref _rspGroup); set => Volatile.Write(ref _rspGroup, value); }
    public uint rspChatGroup { get => Volatile.Read(ref _rspChatGroup); set => Volatile.Write(ref _rspChatGroup, value); }

    /// <summary>Set by the scripts after <see cref="decodePbStr"/> and <see cref="rspGroup"/> (release); the network thread reads it first (acquire).</summary>
    public bool decodeFinish { get => _decodeFinish; set => _decodeFinish = value; }
    /// <summary>
    /// The chat counterpart follows the same order: decodeChatPbStr and rspChatGroup are written
    /// before this flag, so a reader that sees true also sees them.
    /// </summary>
    public bool decodeChatFinish { get => _decodeChatFinish; set => _decodeChatFinish = value; }

    public static NetManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        // Published before Init, so the field is already set while the service is being created.
        instance = new NetManager();
        instance.Init();
        return instance;
    }

    /// <summary>
    /// Takes one reference on the shared NetClient, which Destroy gives back. SetupService does
    /// nothing if a TCP service already exists.
    /// </summary>
    public override void Init()
    {
        netClient = NetClient.Instance;
        netClient.Init();
        netClient.SetupService(new NetConfiguration { ServiceType = NetServiceType.TCPService, ThreadName = "NetTCP" });
    }

    public override void Update()
    {
        int count = clients.Count;
        // Callbacks may change the slots during the loop: slots added meanwhile wait for the next
        // frame, and the second test guards against a list that has shrunk.
        for (int clientId = 0; clientId < count && clientId < clients.Count; clientId++)
        {
            var client = clients[clientId];
            if (client == null) continue;
            // Kept in a local because a callback may close the slot. ReadMessage then finds no
            // service for the name and returns null, which ends the drain.
            string name = client.Name;
            INetIncomingMessage message;
            while ((message = netClient.ReadMessage(name)) != null)
            {
                // A failing script callback must not keep the record from its pool.
                try { Dispatch(clientId, message); }
                finally { netClient.RecycleMessage(name, message); }
            }
        }
    }

    public override void Destroy()
    {
        // Callbacks go first, so nothing reaches the scripts through them during shutdown.
        RemoveAllLuaCallback();
        netClient?.Shutdown();
        // With the field null, a second Destroy skips Shutdown and does not lower the reference
        // count twice.
        netClient = null;
        // Leaves the field alone if another manager has taken its place.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Only grows the list and keeps existing slots: a count of 2 makes ids 0 and 1 valid. Methods
    /// that take a client id index the list directly, so an id outside it throws.
    /// </summary>
    public void InitNetClientCount(int count)
    {
        while (clients.Count < count) clients.Add(null);
    }

    /// <summary>
    /// The clientName must equal clientId.ToString(), for example "0" for slot 0, since later calls
    /// use that text to find the connection.
    /// </summary>
    public void ConnectWithDomainName(int clientId, string clientName, string domainName, int port)
    {
        var configuration = new NetConnectConfiguration(NetServiceType.TCPService, clientName);
        // Debug records are off by default, so this call changes the mask; the two below restate
        // kinds that are already on.
        configuration.EnableMessageType(NetIncomingMessageType.DebugMessage);
        configuration.EnableMessageType(NetIncomingMessageType.WarningMessage);
        configuration.EnableMessageType(NetIncomingMessageType.ErrorMessage);
        ConnectWithConfiguration(clientId, configuration, domainName, port);
    }

    public void ConnectWithConfiguration(int clientId, NetConnectConfiguration configuration, string domainName, int port)
    {
        var client = new ClientInfo { Name = clientId.ToString(), LastConnectStatus = NetConnectStatus.InvalidConnect };
        // The slot is filled before connecting and starts from InvalidConnect. If the id is still
        // registered, NetClient.Connect returns without a new connection, but the slot's last
        // status has been reset all the same.
        clients[clientId] = client;
        netClient.Connect(configuration, domainName, port);
    }

    public void Send(int clientId, uint group, byte cmd, byte[] data)
    {
        var client = clients[clientId];
        if (client != null) netClient.Send(client.Name, group, cmd, data);
    }

    public void Reconnect(int clientId)
    {
        var client = clients[clientId];
        if (client != null) netClient.Reconnect(client.Name);
    }

    public void Close(int clientId)
    {
        var client = clients[clientId];
        if (client == null) return;
        // Once the slot is empty, Update no longer reads this connection, so records still waiting
        // lead to no callback. IsClosed and IsDisconnected then answer true.
        clients[clientId] = null;
        netClient.Close(client.Name);
    }

    public bool IsConnected(int clientId) => StatusOf(clientId) is NetConnectStatus.Connected;

    /// <summary>
    /// An empty slot must be tested separately, because StatusOf gives InvalidConnect for it, which
    /// is not in the pattern.
    /// </summary>
    public bool IsDisconnected(int clientId) =>
        clients[clientId] == null || StatusOf(clientId) is NetConnectStatus.Disconnecting or NetConnectStatus.Disconnected;

    public bool IsAvailable(int clientId) => StatusOf(clientId) is NetConnectStatus.Connecting
        or NetConnectStatus.VerifyConnecting or NetConnectStatus.Reconnecting or NetConnectStatus.Connected;

    /// <summary>
    /// Stricter than IsDisconnected: a connection still in Disconnecting does not count as closed.
    /// </summary>
    public bool IsClosed(int clientId) => clients[clientId] == null || StatusOf(clientId) is NetConnectStatus.Disconnected;

    public string GetConnectIP(int clientId)
    {
        var client = clients[clientId];
        return client != null ? netClient.GetConnectIP(client.Name) : "";
    }

    public long GetServerTimestamp(int clientId)
    {
        var client = clients[clientId];
        return client != null ? netClient.GetServerTimestamp(client.Name) : 0;
    }

    public void AddLuaOnReceiveMessage(Action<int, uint, uint, byte[]> callback) => OnReceiveMsgLuaCallback = callback;
    public void RemoveLuaOnReceiveMessage() => OnReceiveMsgLuaCallback = null;
    public void AddLuaOnConnected(Action<int> callback) => OnConnectedLuaCallback = callback;
    public void RemoveLuaOnConnected() => OnConnectedLuaCallback = null;
    public void AddLuaOnDisconnected(Action<int> callback) => OnDisconnectedLuaCallback = callback;
    public void RemoveLuaOnDisconnected() => OnDisconnectedLuaCallback = null;
    public void AddLuaOnReconnectSuccess(Action<int> callback) => OnReconnectSuccessLuaCallback = callback;
    public void RemoveLuaOnReconnectSuccess() => OnReconnectSuccessLuaCallback = null;
    public void AddLuaOnReconnect(Action<int> callback) => OnReconnectLuaCallback = callback;
    public void RemoveLuaOnReconnect() => OnReconnectLuaCallback = null;
    public void AddLuaOnError(Action<int, int, string> callback) => OnErrorLuaCallback = callback;
    public void RemoveLuaOnError() => OnErrorLuaCallback = null;
    /// <summary>
    /// Assigns rather than adds, so handlers attached earlier through the event are dropped too.
    /// </summary>
    public void SetLuaAuthCallback(Action<bool> callback) => luaAuthCallback = callback;
    public void SetLuaOnDecodePbCallback(Action<int, uint, uint, byte[]> callback) => OnDecodePbCallback = callback;
    public void RemoveLuaOnDecodePbCallback() => OnDecodePbCallback = null;

    public void RemoveAllLuaCallback()
    {
        OnReceiveMsgLuaCallback = null;
        OnConnectedLuaCallback = null;
        OnDisconnectedLuaCallback = null;
        OnReconnectSuccessLuaCallback = null;
        OnReconnectLuaCallback = null;
        OnErrorLuaCallback = null;
        OnDecodePbCallback = null;
    }

    public void HandleDecodePbChange(int clientId, uint group, uint seq, byte[] data)
    {
        // The flag is cleared before the callback, because the scripts may answer within it;
        // clearing afterwards would erase that answer. Main and chat have separate flags, so their
        // decodes do not disturb each other.
        if (clientId == MAIN_SOCKET_NAME_INT) decodeFinish = false;
        else if (clientId == CHAT_SOCKET_NAME_INT) decodeChatFinish = false;
        OnDecodePbCallback?.Invoke(clientId, group, seq, data);
    }

    public byte[] GetAuthReqData() => authReqData;
    public byte[] GetChatAuthReqData() => ChatAuthReqData;
    public byte[] GetLoginReqData() => loginReqData;
    public bool GetDecodeStataus() => decodeFinish;
    public bool GetDecodeChatStataus() => decodeChatFinish;
    public string GetDecodePbStr() => decodePbStr;
    public string GetDecodeChatPbStr() => decodeChatPbStr;
    public uint GetDecodeGroup() => rspGroup;
    public uint GetDecodeChatGroup() => rspChatGroup;

    /// <summary>
    /// Asks the service for the live status, so it can already show a change whose callback has yet
    /// to run.
    /// </summary>
    private NetConnectStatus StatusOf(int clientId)
    {
        var client = clients[clientId];
        return client != null ? netClient.GetConnectStatus(client.Name) : NetConnectStatus.InvalidConnect;
    }

    /// <summary>
    /// Kinds without a case, such as warnings and heartbeats, lead to no callback; Update still
    /// recycles their records.
    /// </summary>
    private void Dispatch(int clientId, INetIncomingMessage message)
    {
        switch (message.MessageType)
        {
            case NetIncomingMessageType.StatusChange:
                HandleConnectStatusChange(clientId, message);
                break;
            case NetIncomingMessageType.Data:
                // The array is passed on uncopied and the record is recycled right after the
                // callback. A pooled payload then returns to its pool, so a script that keeps the
                // bytes must copy them.
                OnReceiveMsgLuaCallback?.Invoke(clientId, message.Group, message.Seq, message.Data);
                break;
            case NetIncomingMessageType.ErrorMessage:
                OnErrorLuaCallback?.Invoke(clientId, message.ErrorCode, message.ErrorMsg);
                break;
        }
    }

    private void HandleConnectStatusChange(int clientId, INetIncomingMessage message)
    {
        var client = clients[clientId];
        var status = message.ConnectStatus;
        // A repeated status is ignored, so a callback fires on a change and not on every report.
        if (client == null || status == client.LastConnectStatus) return;
        var last = client.LastConnectStatus;
        // Stored before any callback runs, so one that throws does not make the same status count
        // as new again; the cases below compare with the saved old value.
        client.LastConnectStatus = status;
        switch (status)
        {
            // Decoding and Decoding2 ask the scripts to decode only from the listed states. From
            // another state no callback runs, though the status has been recorded.
            case NetConnectStatus.Decoding when last is NetConnectStatus.Authing or NetConnectStatus.Reconnecting:
            case NetConnectStatus.Decoding2 when last is NetConnectStatus.Reconnecting:
                HandleDecodePbChange(clientId, message.Group, message.Seq, message.Data);
                break;
            case NetConnectStatus.Unauthorized when last is NetConnectStatus.Authing or NetConnectStatus.Reconnecting:
                luaAuthCallback?.Invoke(false);
                break;
            // Must stay ahead of the plain Connected case. Reconnecting, Decoding2, Connected ends
            // in the reconnect-success callback, while Authing, Decoding, Connected falls to the
            // next case and reports a new connection.
            case NetConnectStatus.Connected when last is NetConnectStatus.Decoding2:
                OnReconnectSuccessLuaCallback?.Invoke(clientId);
                break;
            case NetConnectStatus.Connected:
                OnConnectedLuaCallback?.Invoke(clientId);
                break;
            // The previous state decides: a drop from Connected is reported, but Disconnected
            // after Disconnecting is not.
            case NetConnectStatus.Disconnected when last is NetConnectStatus.Connecting or NetConnectStatus.VerifyConnecting
                or NetConnectStatus.Reconnecting or NetConnectStatus.Connected:
                OnDisconnectedLuaCallback?.Invoke(clientId);
                break;
            case NetConnectStatus.Reconnecting:
                OnReconnectLuaCallback?.Invoke(clientId);
                break;
        }
    }
}
