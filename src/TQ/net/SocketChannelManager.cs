/*
 * Keeps channels under their names and frees a name in two steps. DestroySocketChannel shuts the
 * channel down and queues it but leaves it in the dictionary; RemoveSockets takes it out later.
 * The callback form of CreateSocketChannel follows from this: a free name gets a channel at once,
 * a name awaiting removal gets one through a one-shot, and a name in live use gets null.
 */
namespace TQ;

/// <summary>
/// Keeps the socket channels by name, updates them every frame and removes destroyed ones only after an
/// update pass, so a name can be created again one frame after it was destroyed. Main thread only.
/// </summary>
public class SocketChannelManager : ISocketChannelManager
{
    readonly Dictionary<string, SocketChannel> socketChannels = new(StringComparer.Ordinal);
    readonly List<SocketChannel> waitRemoveSocketChannels = new();

    public int SocketChannelCount => socketChannels.Count;

    public bool HasSocketChannel(string name) => socketChannels.ContainsKey(name ?? "");

    public ISocketChannel GetSocketChannel(string name) => socketChannels.GetValueOrDefault(name ?? "");

    public ISocketChannel[] GetAllSocketChannels() => socketChannels.Values.ToArray<ISocketChannel>();

    public ISocketChannel TryGetSocketChannel(string name)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        return socketChannels.GetValueOrDefault(name);
    }

    public void CreateSocketChannel(string name, ISocketChannelHelper socketChannelHelper, Action<ISocketChannel> callback)
    {
        if (socketChannelHelper == null)
        {
            callback?.Invoke(null);
            return;
        }
        name ??= "";
        if (!socketChannels.ContainsKey(name))
        {
            if (callback == null) return;
            callback(CreateSocketChannel(name, socketChannelHelper));
            return;
        }
        if (WaitRemoveContains(name))
        {
            // RemoveSockets runs here too, because the one-shot may come before the next Update
            // has freed the name. The name is then checked again: of two waiting requests for the
            // same name, the first gets the channel and the second gets null.
            TQMain.Instance.OneShotManager.AddOneShot(() =>
            {
                RemoveSockets();
                var channel = socketChannels.ContainsKey(name) ? null : CreateSocketChannel(name, socketChannelHelper);
                callback?.Invoke(channel);
            });
            return;
        }
        callback?.Invoke(null);
    }

    /// <summary>
    /// The key is channel.Name, which RemoveSockets also uses. Add throws when the name is taken,
    /// even by a destroyed channel still awaiting removal.
    /// </summary>
    public ISocketChannel CreateSocketChannel(string name, ISocketChannelHelper socketChannelHelper)
    {
        var channel = new SocketChannel(name, socketChannelHelper);
        socketChannels.Add(channel.Name, channel);
        return channel;
    }

    bool WaitRemoveContains(string name) => waitRemoveSocketChannels.Exists(c => c.Name == name);

    public bool DestroySocketChannel(string name)
    {
        if (!socketChannels.TryGetValue(name ?? "", out var channel)) return false;
        channel.Shutdown();
        waitRemoveSocketChannels.Add(channel);
        return true;
    }

    public void Shutdown()
    {
        foreach (var channel in socketChannels.Values.ToArray()) channel.Shutdown();
        socketChannels.Clear();
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        // A listener may create or destroy channels during the walk: walk a snapshot.
        foreach (var channel in socketChannels.Values.ToArray()) channel.Update(elapseSeconds, realElapseSeconds);
        if (waitRemoveSocketChannels.Count > 0) RemoveSockets();
    }

    void RemoveSockets()
    {
        foreach (var channel in waitRemoveSocketChannels)
        {
            // An entry may be out of date, its name now held by a newer channel, so a name is
            // removed only while it still points to this same object.
            if (socketChannels.TryGetValue(channel.Name, out var current) && ReferenceEquals(current, channel))
                socketChannels.Remove(channel.Name);
        }
        waitRemoveSocketChannels.Clear();
    }
}
