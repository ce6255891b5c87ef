namespace TQ;

/// <summary>The frame codec of a socket channel.</summary>
public interface ISocketChannelHelper
{
    int HeaderLength { get; }
    void Shutdown();
    bool UnPack(ref byte[] body, ref uint group, ref int cmd);
    bool Serialize(SocketChannel.NetPack pack, Stream destination);
    int DeserializeHeader(ICircularBuffer<byte> receiveBuffer);
}
