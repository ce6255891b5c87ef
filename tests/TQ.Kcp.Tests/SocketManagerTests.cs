/*
 * Checks how socket channels are created, looked up, destroyed and cleared away, both through the
 * manager and directly on the registry it wraps. The constructor starts an engine on a manual
 * clock with a temporary data folder, so time moves when a test calls Runtime.Step and destroyed
 * channels leave when it calls Update. The manager sits in a static field, which Dispose clears
 * before it quits the engine. Creation reports through a callback that runs during the call or,
 * when the name is still held by a destroyed channel, a frame later.
 */
using Engine;
using Xunit;

namespace TQ.Kcp.Tests;

/// <summary>The registry of socket channels and its manager, in frames of a fresh engine.</summary>
public class SocketManagerTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("tq-sockets-").FullName;
    readonly LogCapture log;

    public SocketManagerTests()
    {
        Engine.Core.Log.ConsoleOutput = false;
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = folder });
        log = Engine.Core.Log.Capture();
        // The value is thrown away; reading the property before the first step makes sure the
        // one-shot manager exists for the deferred creation tested below.
        _ = TQMain.Instance.OneShotManager;
        Runtime.Step(0.016);
    }

    public void Dispose()
    {
        // The static instance would outlive this test, so it is destroyed while the engine still
        // runs and then cleared for the next one.
        SocketManager.instance?.Destroy();
        SocketManager.instance = null;
        log.Dispose();
        Runtime.Quit();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void ADestroyedNameIsCreatedAgainOneFrameLater()
    {
        var manager = SocketManager.Create();
        var made = new List<ISocketChannel>();
        manager.CreateSocketClient("chat", made.Add);
        var old = Assert.Single(made);
        Assert.Same(old, manager.TryGetSocketClient("chat"));

        // Destroying marks the channel but leaves its name in the registry, so the create that
        // follows has to wait and its callback does not run yet.
        Assert.True(manager.DestroySocketChannel("chat"));
        manager.CreateSocketClient("chat", made.Add);
        Assert.Single(made); // not in this frame
        var registry = manager.Registry;
        Assert.True(registry.HasSocketChannel("chat"));
        Assert.Equal(1, registry.SocketChannelCount);

        Runtime.Step(0.016); // the one-shot runs in the root's pass
        Assert.Equal(2, made.Count);
        Assert.NotSame(old, made[1]);
        Assert.Same(made[1], manager.TryGetSocketClient("chat"));
        manager.Update();
        Assert.Same(made[1], manager.TryGetSocketClient("chat")); // the removal pass keeps the new channel
    }

    [Fact]
    public void DestroyedChannelsCountUntilTheNextUpdateEnds()
    {
        var manager = SocketManager.Create();
        var registry = manager.Registry;
        var helper = new SocketChannelHelper(true);
        registry.CreateSocketChannel("a", helper);
        registry.CreateSocketChannel("b", helper);
        Assert.True(registry.DestroySocketChannel("a"));
        // An unknown name, and null through the manager, give false instead of an exception.
        Assert.False(registry.DestroySocketChannel("missing"));
        Assert.False(manager.DestroySocketChannel(null));
        Assert.True(registry.HasSocketChannel("a"));
        Assert.Equal(2, registry.SocketChannelCount);
        Assert.Equal(2, registry.GetAllSocketChannels().Length);
        manager.Update();
        Assert.False(registry.HasSocketChannel("a"));
        Assert.Equal(new[] { "b" }, registry.GetAllSocketChannels().Select(c => c.Name));
    }

    [Fact]
    public void CreatingWithoutCallbackOrOverALiveChannel()
    {
        var registry = new SocketChannelManager();
        var helper = new SocketChannelHelper(true);
        // With a null callback nobody could receive the channel, so none is made and the name
        // stays free for the next create.
        registry.CreateSocketChannel("free", helper, null);
        Assert.False(registry.HasSocketChannel("free"));

        var got = new List<ISocketChannel>();
        registry.CreateSocketChannel("free", helper, got.Add);
        var live = Assert.Single(got);
        // The callback overload reports a failure by passing null, here for a name in use and
        // below for a null helper; the overload without a callback throws instead.
        registry.CreateSocketChannel("free", helper, got.Add);
        Assert.Null(got[1]);
        Assert.Same(live, registry.GetSocketChannel("free"));
        registry.CreateSocketChannel("x", null, got.Add);
        Assert.Null(got[2]);
        Assert.Throws<ArgumentException>(() => registry.CreateSocketChannel("free", helper));
        // The two lookups differ on a null name: TryGetSocketChannel throws, GetSocketChannel
        // returns null.
        Assert.Throws<ArgumentNullException>(() => registry.TryGetSocketChannel(null));
        Assert.Null(registry.GetSocketChannel(null));
    }

    [Fact]
    public void UpdateHandsTheFrameTimesAndASecondCreateIsReported()
    {
        var manager = SocketManager.Create();
        var again = SocketManager.Create();
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("This method only allows TQMain to call once"));
        Assert.Same(again, SocketManager.instance);

        var channel = (SocketChannel)again.Registry.CreateSocketChannel("t", new SocketChannelHelper(true));
        // The channel counts heartbeat time only while connected, so look at the times the manager hands on.
        float seen = -1;
        channel.AddLuaOnErrorListener((_, _) => seen = Time.UnscaledDeltaTime);
        channel.Send(new byte[1], 1, 1);
        Runtime.Step(100);
        Runtime.Step(0.016);
        again.Update();
        Assert.InRange(seen, 0.0159f, 0.0161f);

        // A destroyed manager stays callable: Update does nothing harmful, a create still calls
        // back but with null, and a lookup gives null.
        again.Destroy();
        Assert.Null(again.Registry);
        again.Update();
        // The list already holds one channel, so the null from the late create lands at index 1.
        var none = new List<ISocketChannel> { channel };
        again.CreateSocketClient("late", c => none.Add(c));
        Assert.Null(none[1]);
        Assert.Null(again.TryGetSocketClient("t"));
    }
}
