using Engine;

namespace TQ;

/// <summary>
/// The scripts' entry to the second socket stack. The scripts create it and tick it themselves; the root
/// component neither makes nor drives it.
/// </summary>
public class SocketManager : ManagerBase
{
    public static SocketManager instance;

    SocketChannelManager socketChannelManager;
    readonly bool isLittleEndian;

    SocketManager() => isLittleEndian = BitConverter.IsLittleEndian;

    public static SocketManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new SocketManager();
        instance.Init();
        return instance;
    }

    public override void Init() => socketChannelManager = new SocketChannelManager();

    internal SocketChannelManager Registry => socketChannelManager;

    public override void Update() => socketChannelManager?.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    public ISocketChannel TryGetSocketClient(string channelName) =>
        channelName == null ? null : socketChannelManager?.TryGetSocketChannel(channelName);

    public void CreateSocketClient(string channelName, Action<ISocketChannel> callback)
    {
        if (socketChannelManager == null)
        {
            // Destroyed: no channel can be made any more.
            callback?.Invoke(null);
            return;
        }
        socketChannelManager.CreateSocketChannel(channelName, new SocketChannelHelper(isLittleEndian), callback);
    }

    public bool DestroySocketChannel(string channelName) => socketChannelManager?.DestroySocketChannel(channelName) ?? false;

    public void Shutdown() { }

    public override void Destroy()
    {
        socketChannelManager?.Shutdown();
        socketChannelManager = null;
    }
}
