namespace TQ;

/// <summary>A pooled record of what a connection reports: received data, status changes, errors, diagnostics.</summary>
public class NetIncomingMessage : INetIncomingMessage
{
    private NetIncomingMessageType messageType;
    private int errorCode;
    private string errorMsg;
    private byte[] buffer;
    // A body cut straight from the receive ring: its first 8 bytes (seq and group, still encrypted) wait
    // here and the buffer holds only the payload, so the payload is copied once on its way in.
    internal readonly byte[] bodyHeader = new byte[8];
    internal bool headerSplit;
    // The buffer came from the connection's payload pool and goes back there when the record is recycled.
    internal bool pooledPayload;

    public NetIncomingMessage(NetIncomingMessageType type)
    {
        messageType = type;
    }

    public virtual NetIncomingMessageType MessageType { get => messageType; set => messageType = value; }
    public virtual byte Version { get; set; }
    public virtual bool IsCompress { get; set; }
    public virtual uint Seq { get; set; }
    public virtual uint Group { get; set; }
    public virtual uint CMD { get; set; }
    public virtual byte[] Data { get => buffer; set => buffer = value; }
    public virtual int ErrorCode { get => errorCode; set => errorCode = value; }
    public virtual string ErrorMsg { get => errorMsg; set => errorMsg = value; }
    public virtual NetConnectStatus ConnectStatus { get; set; }
    public virtual long HeartbeatSyncTimestamp { get; set; }

    public void Reset()
    {
        messageType = NetIncomingMessageType.Error;
        errorCode = -1;
        errorMsg = "";
        buffer = null;
        Seq = 0;
        Group = 0;
        CMD = 0;
        Version = 0;
        IsCompress = false;
        headerSplit = false;
        pooledPayload = false;
    }

    /// <summary>The whole received body, header included, as one new array.</summary>
    /// <summary>The length of the received body, header included.</summary>
    internal int BodyLength => (headerSplit ? 8 : 0) + (buffer?.Length ?? 0);

    internal byte[] WholeBody()
    {
        if (!headerSplit) return buffer;
        var body = new byte[8 + (buffer?.Length ?? 0)];
        bodyHeader.CopyTo(body, 0);
        buffer?.CopyTo(body, 8);
        return body;
    }

    public void SetBuffer(byte[] data) => buffer = data;
}
