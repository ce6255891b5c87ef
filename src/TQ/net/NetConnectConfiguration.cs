/*
 * Holds the settings of one connection and a bit mask of the record kinds it should not report.
 * The service type and id are fixed at construction because NetClient picks the service by the one
 * and registers the connection under the other. The remaining settings start from defaults and can
 * be changed through their properties, which check no ranges. EnableMessageType and
 * DisableMessageType edit the mask that IsMessageTypeEnabled tests.
 */
namespace TQ;

/// <summary>Settings of one game-server connection, read by its channels on the network thread.</summary>
public class NetConnectConfiguration
{
    /// <summary>
    /// A set bit means disabled, so at first the debug kind alone is off.
    /// </summary>
    private NetIncomingMessageType disabledMessageTypes = NetIncomingMessageType.DebugMessage;
    private readonly NetServiceType serviceType;
    /// <summary>
    /// Used as a dictionary key by NetClient, so it must not be null and must differ between open
    /// connections.
    /// </summary>
    private readonly string uniqueIdentifier;
    private string initializeExchangeRc4Key = "kudehl72586464PQMZtabcxy";
    private int sendBufferCapacity = 8192;
    private int receiveBufferCapacity = 8192;
    private int messagePoolCapacity = 20;
    private int alreadySendMessageCacheCount = 10;
    private bool enableSilenceReconnect = true;
    private int autoReconnectCount = 3;
    private float reconnectTimeoutTime = 10f;
    private float reconnectBaseInterval = 5f;
    private bool enableHeartBeat = true;
    private float heartBeatInterval = 30f;
    private int maxHeartBeatMissCount = 3;
    private bool enableStatistics;
    private float connectTimeout = 30f;
    private int maxUnacknowledgedMessageCount = 16384;

    public NetConnectConfiguration(NetServiceType serviceType, string uniqueIdentifier)
    {
        this.serviceType = serviceType;
        this.uniqueIdentifier = uniqueIdentifier;
    }

    public NetServiceType ServiceType => serviceType;
    public string UniqueIdentifier => uniqueIdentifier;
    public string InitializeExchangeRc4Key { get => initializeExchangeRc4Key; set => initializeExchangeRc4Key = value; }
    public int SendBufferCapacity { get => sendBufferCapacity; set => sendBufferCapacity = value; }
    public int ReceiveBufferCapacity { get => receiveBufferCapacity; set => receiveBufferCapacity = value; }
    public int MessagePoolCapacity { get => messagePoolCapacity; set => messagePoolCapacity = value; }
    public int AlreadySendMessageCacheCount { get => alreadySendMessageCacheCount; set => alreadySendMessageCacheCount = value; }
    public bool EnableSilenceReconnect { get => enableSilenceReconnect; set => enableSilenceReconnect = value; }
    public int AutoReconnectCount { get => autoReconnectCount; set => autoReconnectCount = value; }
    public float ReconnectTimeoutTime { get => reconnectTimeoutTime; set => reconnectTimeoutTime = value; }
    public float ReconnectBaseInterval { get => reconnectBaseInterval; set => reconnectBaseInterval = value; }
    public bool EnableHeartBeat { get => enableHeartBeat; set => enableHeartBeat = value; }
    public float HeartBeatInterval { get => heartBeatInterval; set => heartBeatInterval = value; }
    public int MaxHeartBeatMissCount { get => maxHeartBeatMissCount; set => maxHeartBeatMissCount = value; }
    public bool EnableStatistics { get => enableStatistics; set => enableStatistics = value; }
    public float ConnectTimeout { get => connectTimeout; set => connectTimeout = value; }

    /// <summary>
    /// How many sent messages may wait for the server's acknowledgement (a heartbeat reply, or a reconnect's
    /// "send_id"); each is kept for resending until then. At the bound a send is refused, never dropped silently.
    /// </summary>
    public int MaxUnacknowledgedMessageCount { get => maxUnacknowledgedMessageCount; set => maxUnacknowledgedMessageCount = value; }

    /// <summary>
    /// Clears the bits of the given kinds; enabling a kind that is already on changes nothing.
    /// </summary>
    public void EnableMessageType(NetIncomingMessageType type) => disabledMessageTypes &= ~type;

    public void DisableMessageType(NetIncomingMessageType type) => disabledMessageTypes |= type;

    /// <summary>
    /// False only if all bits of the type are disabled. With the initial mask 8, Data gives 4 &amp;
    /// 8 = 0, which differs from 4, so it is enabled; DebugMessage gives 8 &amp; 8 = 8, so it is
    /// not. Error is 0 and therefore yields false under any mask.
    /// </summary>
    public bool IsMessageTypeEnabled(NetIncomingMessageType type) => type != (type & disabledMessageTypes);
}
