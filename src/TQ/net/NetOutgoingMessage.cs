namespace TQ;

/// <summary>A pooled message waiting to be sent; its payload buffer is reused and only grows.</summary>
public class NetOutgoingMessage : INetOutgoingMessage
{
    private NetOutgoingMessageType messageType;
    private uint group;
    private byte cmd;
    private uint seq;
    private byte[] data;
    private int packDataLength;
    // Sent by the caller and counted against the connection's bound until it is acknowledged or given up.
    internal bool counted;

    public NetOutgoingMessageType MessageType { get => messageType; set => messageType = value; }
    public uint Group { get => group; set => group = value; }
    public byte Cmd { get => cmd; set => cmd = value; }
    public uint Seq { get => seq; set => seq = value; }
    public byte[] Data { get => data; set => data = value; }
    public int PackDataLength { get => packDataLength; set => packDataLength = value; }
    public int HeaderLength => 4;

    public virtual void Encode(uint group, byte cmd, byte[] data)
    {
        this.cmd = cmd;
        this.group = group;
        packDataLength = data?.Length ?? 0;
        this.data ??= System.Array.Empty<byte>();
        if (this.data.Length < packDataLength) System.Array.Resize(ref this.data, packDataLength);
        if (packDataLength > 0) System.Array.Copy(data, this.data, packDataLength);
        System.Array.Clear(this.data, packDataLength, this.data.Length - packDataLength);
    }

    public virtual void Reset()
    {
        packDataLength = 0;
        seq = 0;
        cmd = 0;
        group = 0;
    }
}
