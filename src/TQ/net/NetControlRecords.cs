namespace TQ;

// Shapes of the control messages the server side speaks of; the connection layer does not build them.
public class ReconnectReq
{
    public ulong roleId { get; set; }
    public ulong session { get; set; }
    public uint seqCs { get; set; }
}

public class ReconnectRsp
{
    public int status { get; set; }
    public uint seqCS { get; set; }
}

public class HeartBeatReq
{
    public ulong timestamp { get; set; }
}

public class HeartBeatRsp
{
    public int status { get; set; }
}

public class KickNtfRsp
{
    public string reason { get; set; }
}
