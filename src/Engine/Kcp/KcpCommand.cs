namespace Engine.Kcp;

/// <summary>The command byte of a KCP segment.</summary>
public enum KcpCommand : byte
{
    /// <summary>Data of a message (or one fragment of it).</summary>
    Push = 81,
    /// <summary>Acknowledges one pushed segment.</summary>
    Ack = 82,
    /// <summary>Asks the peer to tell its receive window (sent while the peer's window is zero).</summary>
    WindowAsk = 83,
    /// <summary>Tells the peer our receive window.</summary>
    WindowTell = 84,
}
