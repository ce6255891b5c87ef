using Engine;
using Xunit;

namespace TQ.Kcp.Tests;

/// <summary>A fresh engine with the room link on "SDKManager" and a room server peer on loopback.</summary>
sealed class RoomFixture : IDisposable
{
    public readonly RoomServerPeer Peer;
    public readonly SceneObject Sdk;
    public readonly StepCounter Steps;
    public readonly TQKcpClient Client;
    public readonly LogCapture Log;
    readonly string folder = Directory.CreateTempSubdirectory("tq-kcp-").FullName;

    public RoomFixture(Dictionary<string, string> config = null, int keyBits = 1024)
    {
        Peer = new RoomServerPeer(keyBits);
        config ??= new Dictionary<string, string>();
        config[TQ.KcpSettings.PublicKeyKey] = Peer.PublicKey;
        Engine.Core.Log.ConsoleOutput = false;
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = folder, Config = config });
        Log = Engine.Core.Log.Capture();
        // The hub's way: the room link is added last to the object "SDKManager".
        Sdk = new SceneObject("SDKManager");
        Steps = Sdk.AddComponent<StepCounter>();
        Client = Sdk.AddComponent<TQKcpClient>();
        Runtime.Step(0);
    }

    /// <summary>Runs frames (each with dt seconds of game time) until the condition holds.</summary>
    public void Frames(Func<bool> until, double dt = 0, int seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < end, "the room link did not get there in time");
            Peer.Pump();
            Runtime.Step(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>A few frames with the peer pumped, so that what was sent arrives.</summary>
    public void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            Peer.Pump();
            Runtime.Step(0);
            Thread.Sleep(1);
        }
    }

    public void Connect()
    {
        Client.ClientConnect("127.0.0.1", Peer.Port);
        Frames(() => Client.ClientIsConnect());
    }

    public bool Logged(string text) => Log.Lines.Any(l => l.Item2.Contains(text));

    public void Dispose()
    {
        Log.Dispose();
        Runtime.Quit();
        Peer.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>Counts physics steps; placed before the room link, so it has counted a step when the link runs it.</summary>
public class StepCounter : Behaviour
{
    public int Count;
    public override void FixedUpdate() => Count++;
}
