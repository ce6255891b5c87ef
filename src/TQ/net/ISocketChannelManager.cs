/*
 * Creates, finds and destroys channels by name; each is created with the helper that encodes and
 * decodes its frames.
 */
namespace TQ;

/// <summary>The registry of socket channels by name.</summary>
public interface ISocketChannelManager
{
    int SocketChannelCount { get; }
    bool HasSocketChannel(string name);
    ISocketChannel GetSocketChannel(string name);
    ISocketChannel[] GetAllSocketChannels();
    ISocketChannel CreateSocketChannel(string name, ISocketChannelHelper socketChannelHelper);
    bool DestroySocketChannel(string name);
}
