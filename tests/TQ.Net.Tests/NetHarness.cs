/*
 * Joins a GamePeer and a NetManager for one test and records the manager's callbacks in lists that
 * the test can compare. The constructor starts the runtime with the peer's keys, creates the
 * manager, then sets the request bodies and callbacks. Connect starts a connection, and Pump or
 * PumpFor run the frames by calling Manager.Update on the test's thread. Decode hands a result
 * back through the manager's public fields, from the decode callback or from the test. Dispose
 * takes the manager down before the peer it talks to.
 */
using System.Text;
using Engine;

namespace TQ.Net.Tests;

/// <summary>A peer, a network manager wired to it, and the callbacks the scripts would register, recorded.</summary>
public sealed class NetHarness : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the peer's keys exist when the
    /// settings are built.
    /// </summary>
    public readonly GamePeer Peer = new();
    private readonly string folder;
    public readonly NetManager Manager;
    public readonly List<string> Calls = new();
    public readonly List<(int client, uint group, uint seq, byte[] data)> Received = new();
    public readonly List<(int client, int code, string text)> Errors = new();

    /// <summary>When set, the decode callback passes the server's JSON reply through as the decode result.</summary>
    public bool AutoDecode = true;

    /// <summary>
    /// The three bodies contain zero bytes, so a path that stopped at a zero would fail the payload
    /// comparisons.
    /// </summary>
    public static readonly byte[] AuthBody = { 0x0A, 0x00, 0x03, 0x61, 0x00 };
    public static readonly byte[] ChatAuthBody = { 0x12, 0x00, 0x01 };
    public static readonly byte[] LoginBody = { 0x22, 0x00, 0x00, 0x07 };

    public NetHarness(Dictionary<string, string> settings = null)
    {
        // The caller's settings are copied first, so the peer's two keys replace any the caller
        // passed.
        folder = TestRuntime.Start(new Dictionary<string, string>(settings ?? new())
        {
            [NetSettings.PublicKeyMainKey] = Peer.KeyMain,
            [NetSettings.PublicKeyChatKey] = Peer.KeyChat,
        });
        Manager = NetManager.Create();
        Manager.InitNetClientCount(2);
        Manager.authReqData = AuthBody;
        Manager.ChatAuthReqData = ChatAuthBody;
        Manager.loginReqData = LoginBody;
        Manager.AddLuaOnConnected(id => Calls.Add("connected " + id));
        Manager.AddLuaOnDisconnected(id => Calls.Add("disconnected " + id));
        Manager.AddLuaOnReconnect(id => Calls.Add("reconnect " + id));
        Manager.AddLuaOnReconnectSuccess(id => Calls.Add("reconnected " + id));
        // Calls keeps the order relative to other callbacks, while Errors keeps the text.
        Manager.AddLuaOnError((id, code, text) => { Errors.Add((id, code, text)); Calls.Add($"error {id} {code}"); });
        Manager.AddLuaOnReceiveMessage((id, group, seq, data) => Received.Add((id, group, seq, data)));
        Manager.SetLuaAuthCallback(ok => Calls.Add("auth " + ok));
        Manager.SetLuaOnDecodePbCallback((id, group, seq, data) =>
        {
            Calls.Add($"decode {id} {group:X8}");
            if (AutoDecode) Decode(id, group, Encoding.UTF8.GetString(data));
        });
    }

    /// <summary>
    /// Client 0 has its own fields and any other client shares the chat ones. The flag is set last
    /// because it announces the result: text and group must already be in place.
    /// </summary>
    public void Decode(int client, uint group, string json)
    {
        if (client == 0)
        {
            Manager.decodePbStr = json;
            Manager.rspGroup = group;
            Manager.decodeFinish = true;
        }
        else
        {
            Manager.decodeChatPbStr = json;
            Manager.rspChatGroup = group;
            Manager.decodeChatFinish = true;
        }
    }

    public NetConnectConfiguration Configuration(int client, Action<NetConnectConfiguration> tweak = null)
    {
        var configuration = new NetConnectConfiguration(NetServiceType.TCPService, client.ToString());
        configuration.EnableMessageType(NetIncomingMessageType.DebugMessage);
        // The tweak runs last, so it can override what was set above.
        tweak?.Invoke(configuration);
        return configuration;
    }

    public void Connect(int client, string host = "127.0.0.1", Action<NetConnectConfiguration> tweak = null, int port = 0)
    {
        // Port 0 means the peer's own port; a colon in the host selects the IPv6 one, so ::1 gets
        // Port6.
        if (port == 0) port = host.Contains(':') ? Peer.Port6 : Peer.Port4;
        Manager.ConnectWithConfiguration(client, Configuration(client, tweak), host, port);
    }

    public void ConnectAndWait(int client, string host = "127.0.0.1", Action<NetConnectConfiguration> tweak = null)
    {
        Connect(client, host, tweak);
        // Calls is never cleared here, so an earlier connected entry for this client also ends the
        // wait.
        Pump(() => Calls.Contains("connected " + client));
    }

    /// <summary>Runs frames until the condition holds; fails after the time-out.</summary>
    public void Pump(Func<bool> until, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            // A frame runs before the first check, so even a condition that already holds costs
            // one Update.
            Manager.Update();
            if (until()) return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("condition not reached; calls: " + string.Join(", ", Calls));
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while, for checks that something does not happen.</summary>
    public void PumpFor(double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            Manager.Update();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Manager.Destroy();
        Peer.Dispose();
        // A folder that cannot be deleted must not fail the test, so IOException is swallowed;
        // other exceptions pass.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
