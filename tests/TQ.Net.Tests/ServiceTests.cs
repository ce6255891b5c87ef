/*
 * Checks the layers below the scripts: the manager's slots and decode hand-off, NetClient's
 * reference count, the thread and commands of TCPChannelService, and how TCPConnection chooses
 * between addresses. Some tests use a live GamePeer; others add a hand-made INetConnection to a
 * service in order to break or hold its network thread. Where a call might hang, it runs on a task
 * with a bounded wait, so a hang shows up as a failure. The name NetTCP matters, because leftover
 * threads are counted by it.
 */
using Engine;
using Xunit;

namespace TQ.Net.Tests;

public class ServiceTests
{
    /// <summary>
    /// Linux lists each thread of the process as a folder under /proc/self/task, with the thread's
    /// name in its comm file.
    /// </summary>
    private static int NetworkThreads() =>
        Directory.GetDirectories("/proc/self/task").Count(t => ThreadName(t) == "NetTCP");

    // A thread listed a moment ago may have ended before its name is read: it is no longer a network thread.
    private static string ThreadName(string task)
    {
        // Trim removes the line break after the name. The null for a vanished thread never equals
        // NetTCP, so it is not counted.
        try { return File.ReadAllText(Path.Combine(task, "comm")).Trim(); }
        catch (Exception e) when (e is DirectoryNotFoundException or FileNotFoundException) { return null; }
    }

    [Fact]
    public void Slots_are_checked_and_empty_slots_answer_defaults()
    {
        using var net = new NetHarness();
        var manager = net.Manager;
        // The harness made two slots, 0 and 1, so 2 lies just past the end and -1 just before the
        // start.
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.Send(2, 7, 0, new byte[1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.IsConnected(-1));
        manager.InitNetClientCount(3);
        // Asking for fewer slots than exist must not shrink the array: slot 2 is used right after
        // this and does not throw.
        manager.InitNetClientCount(2);
        // An existing slot without a connection takes a send quietly, where a slot out of range
        // throws.
        manager.Send(2, 7, 0, new byte[1]);
        Assert.True(manager.IsClosed(2));
        Assert.True(manager.IsDisconnected(2));
        Assert.False(manager.IsAvailable(2));
        Assert.Equal("", manager.GetConnectIP(2));
        Assert.Equal(0, manager.GetServerTimestamp(2));
        net.ConnectAndWait(1);
        manager.Close(1);
        Assert.False(manager.IsConnected(1));
        Assert.True(manager.IsClosed(1));
    }

    [Fact]
    public void Unknown_ids_answer_defaults_and_a_second_connect_keeps_the_first()
    {
        using var net = new NetHarness();
        var client = NetClient.Instance;
        // Id 9 was never connected, so these calls must answer with defaults, not throw.
        Assert.Null(client.ReadMessage("9"));
        Assert.Equal(NetConnectStatus.InvalidConnect, client.GetConnectStatus("9"));
        Assert.Equal("", client.GetConnectIP("9"));
        Assert.Equal(0, client.GetServerTimestamp("9"));
        Assert.Equal(NetSendResult.FailedNotConnected, client.Send("9", 7, 0, new byte[1]));
        net.ConnectAndWait(0);
        // The second connect uses the same id but the other loopback address, so replacing the
        // first would show both in the address and as a second accept.
        client.Connect(net.Configuration(0), "::1", net.Peer.Port6);
        // Frames run for a moment so that a wrongly started connection has time to reach the peer.
        net.PumpFor(0.05);
        Assert.Equal("127.0.0.1", client.GetConnectIP("0"));
        Assert.Single(net.Peer.Events(), e => GamePeer.Ev(e) == "accept");
        Assert.Equal(NetSendResult.Queued, client.Send("0", 7, 0, new byte[1]));
    }

    [Fact]
    public void A_command_that_throws_releases_its_caller_and_the_next_runs()
    {
        using var net = new NetHarness();
        using var log = Log.Capture();
        net.ConnectAndWait(0);
        // The connection cannot take back a record of this foreign type. The cast error must end
        // up in the log while the call returns to the test normally.
        NetClient.Instance.RecycleMessage("0", new ContainerTests.FakeIncoming());
        Assert.True(log.Contains("InvalidCastException", LogType.Exception));
        // A status query that still answers shows that later commands run and that the connection
        // was not dropped.
        Assert.Equal(NetConnectStatus.Connected, NetClient.Instance.GetConnectStatus("0"));
    }

    [Fact]
    public void The_network_thread_survives_a_connection_whose_update_throws()
    {
        TestRuntime.Start(new());
        using var log = Log.Capture();
        var service = new TCPChannelService();
        var broken = new ThrowingConnection();
        service.AddConnection("x", broken);
        service.Start(new NetConfiguration { ThreadName = "NetTCP" });
        // More than three updates show that the loop came back after a throw. The log is part of
        // the wait because the count goes up before the exception is thrown and logged.
        Assert.True(SpinWait.SpinUntil(() => broken.Updates > 3 && log.Contains("InvalidOperationException: broken update", LogType.Exception), 30_000));
        // A throwing update is logged but does not remove the connection from the service.
        Assert.Equal(NetConnectStatus.Connected, service.GetConnectStatus("x"));
        Assert.True(service.NetworkThread.IsAlive);
        Assert.True(log.Contains("InvalidOperationException: broken update", LogType.Exception));
        service.Shutdown();
        Assert.True(broken.Closed);
        // The thread has already ended when Shutdown returns, so no wait is needed here.
        Assert.False(service.NetworkThread.IsAlive);
    }

    /// <summary>
    /// Fails in Update and answers the rest with fixed values. Updates and Closed are volatile
    /// because the test thread reads them while the service's thread runs.
    /// </summary>
    private sealed class ThrowingConnection : INetConnection
    {
        public volatile int Updates;
        public volatile bool Closed;
        public string UniqueIdentifier => "x";
        public NetConnectStatus ConnectStatus => NetConnectStatus.Connected;
        public System.Net.IPEndPoint IpEndPoint => null;
        public long ServerTimestamp => 0;
        /// <summary>
        /// Counting comes before the throw, otherwise no update would ever be counted.
        /// </summary>
        public void Update() { Updates++; throw new InvalidOperationException("broken update"); }
        public void Close() => Closed = true;
        public void Reconnect() { }
        public void Connect(string domainName, int port) { }
        public void Connect(System.Net.IPAddress ipAddress, int port) { }
        public INetOutgoingMessage CreateMessage() => null;
        public NetSendResult Send(INetOutgoingMessage message) => NetSendResult.Queued;
        public NetSendResult Send(uint group, byte cmd, byte[] data) => NetSendResult.Queued;
        public INetIncomingMessage ReadMessage() => null;
        public void RecycleMessage(INetIncomingMessage message) { }
    }

    [Fact]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "xUnit1031", Justification = "Bounded waits on purpose: the test thread owns the runtime, and the bound turns a call that hangs into a failure.")]
    public void Sending_reading_and_recycling_do_not_wait_for_the_network_thread()
    {
        TestRuntime.Start(new());
        var service = new TCPChannelService();
        var stuck = new StuckConnection();
        service.AddConnection("x", stuck);
        service.Start(new NetConfiguration { ThreadName = "NetTCP" });
        // The calls start only once the network thread is known to be inside Update; earlier, they
        // could succeed without proving anything.
        Assert.True(stuck.InUpdate.Wait(30_000));
        // The network thread is held inside an update; the caller's calls must not need it.
        var calls = System.Threading.Tasks.Task.Run(() =>
        {
            var result = service.Send("x", 7, 0, new byte[] { 1 });
            var message = service.ReadMessage("x");
            service.RecycleMessage("x", message);
            return (result, message);
        });
        // The outcome is kept and the thread released before the assertion, so a failure does not
        // leave the network thread blocked.
        bool done = calls.Wait(30_000);
        stuck.Release.Set();
        Assert.True(done, "a call waited for the network thread");
        Assert.Equal(NetSendResult.Queued, calls.Result.result);
        // The very object that the connection returned comes through the service, not a copy.
        Assert.Same(stuck.Record, calls.Result.message);
        // One send and one recycle prove that the calls reached the connection while its thread
        // was held.
        Assert.Equal((1, 1), (stuck.Sends, stuck.Recycled));
        // An unknown id is also answered while the service runs, with a refused send and no
        // message.
        Assert.Equal(NetSendResult.FailedNotConnected, service.Send("y", 7, 0, new byte[1]));
        Assert.Null(service.ReadMessage("y"));
        service.Shutdown();
    }

    /// <summary>
    /// Holds the network thread inside Update until the test sets Release, while Send, ReadMessage
    /// and RecycleMessage answer at once.
    /// </summary>
    private sealed class StuckConnection : INetConnection
    {
        public readonly ManualResetEventSlim InUpdate = new();
        public readonly ManualResetEventSlim Release = new();
        public readonly NetIncomingMessage Record = new(NetIncomingMessageType.Data);
        public volatile int Sends, Recycled;
        public string UniqueIdentifier => "x";
        public NetConnectStatus ConnectStatus => NetConnectStatus.Connected;
        public System.Net.IPEndPoint IpEndPoint => null;
        public long ServerTimestamp => 0;
        public void Update()
        {
            // InUpdate is set before blocking, which tells the test that the thread is held. Both
            // events stay set once set, so after the release later updates pass straight through.
            InUpdate.Set();
            Release.Wait();
        }
        public void Close() { }
        public void Reconnect() { }
        public void Connect(string domainName, int port) { }
        public void Connect(System.Net.IPAddress ipAddress, int port) { }
        public INetOutgoingMessage CreateMessage() => null;
        public NetSendResult Send(INetOutgoingMessage message) => NetSendResult.Queued;
        public NetSendResult Send(uint group, byte cmd, byte[] data) { Sends++; return NetSendResult.Queued; }
        public INetIncomingMessage ReadMessage() => Record;
        public void RecycleMessage(INetIncomingMessage message) => Recycled++;
    }

    /// <summary>
    /// NetClient is used directly, with Init before SetupService as the manager would otherwise
    /// arrange. Nobody hands back a decode result, so Decoding is as far as the connection gets.
    /// </summary>
    [Fact]
    public void Without_a_manager_the_network_thread_makes_none_and_waits_in_decoding()
    {
        using var peer = new GamePeer();
        TestRuntime.Start(new() { [NetSettings.PublicKeyMainKey] = peer.KeyMain });
        var client = NetClient.Instance;
        client.Init();
        try
        {
            client.SetupService(new NetConfiguration { ThreadName = "NetTCP" });
            client.Connect(new NetConnectConfiguration(NetServiceType.TCPService, "0"), "127.0.0.1", peer.Port4);
            Assert.True(SpinWait.SpinUntil(() => client.GetConnectStatus("0") == NetConnectStatus.Decoding, 30_000));
            // The handshake looks for the manager's data on the network thread; that must not
            // bring a manager into being.
            Assert.Null(NetManager.instance);
            // The status turns before the peer's own thread has logged what reached it.
            Assert.True(SpinWait.SpinUntil(() => peer.Received(peer.LastConnection()).Count > 0, 30_000));
            var auth = peer.Received(peer.LastConnection()).Single();
            Assert.Equal(TCPChannel.Auth_Req_Group, auth.group);
            // The request body comes from the manager, so without one the request still goes out
            // but is empty.
            Assert.Empty(auth.payload);
        }
        finally { client.Shutdown(); }
    }

    [Fact]
    public void The_first_address_to_answer_becomes_master_and_the_other_is_closed()
    {
        using var net = new NetHarness();
        if (net.Peer.Port6 != net.Peer.Port4) return; // the peer could not take one port on both loopbacks
        // The test thread plays the network thread: nothing else touches this connection.
        var connection = new TCPConnection(net.Configuration(0));
        // Two addresses race, and the third call repeats the first one. The peer must see two
        // accepts, not three, so the repeat opens no further channel.
        connection.Connect(System.Net.IPAddress.Loopback, net.Peer.Port4);
        connection.Connect(System.Net.IPAddress.IPv6Loopback, net.Peer.Port4);
        connection.Connect(System.Net.IPAddress.Loopback, net.Peer.Port4);
        // Before any address has answered, the end point reports the one that was given first.
        Assert.Equal(System.Net.IPAddress.Loopback, connection.IpEndPoint.Address);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // No service drives this connection, so the wait itself calls Update. It stops at
            // Decoding because nobody supplies a decode result.
            connection.Update();
            return connection.ConnectStatus == NetConnectStatus.Decoding;
        }, 30_000));
        var accepts = net.Peer.Events().Where(e => GamePeer.Ev(e) == "accept").ToList();
        Assert.Equal(2, accepts.Count);
        var closed = net.Peer.WaitFor(e => GamePeer.Ev(e) == "closed", TimeSpan.FromSeconds(30));
        // The survivor is the accept whose connection number differs from the closed one.
        var survivor = accepts.Single(e => e.GetProperty("conn").GetInt32() != closed.GetProperty("conn").GetInt32());
        // Either family may win the race, so the expected address is taken from the survivor's
        // family and not fixed in advance.
        Assert.Equal(survivor.GetProperty("family").GetInt32() == 4 ? System.Net.IPAddress.Loopback : System.Net.IPAddress.IPv6Loopback,
            connection.IpEndPoint.Address);
        connection.Close();
        Assert.Equal(NetConnectStatus.InvalidConnect, connection.ConnectStatus);
    }

    /// <summary>
    /// The count rests at -1 with no user: one Init gives 0 and a second gives 1. The first
    /// Shutdown goes back to 0 and keeps the service; the next reaches -1 and ends it.
    /// </summary>
    [Fact]
    public void Reference_counting_keeps_the_service_until_the_last_user()
    {
        TestRuntime.Start(new());
        using var log = Log.Capture();
        var client = NetClient.Instance;
        // Connecting before SetupService has no service to go to and throws.
        Assert.Equal("TCPService not support.", Assert.Throws<NotImplementedException>(() =>
            client.Connect(new NetConnectConfiguration(NetServiceType.TCPService, "0"), "127.0.0.1", 1)).Message);
        Assert.Throws<NotImplementedException>(() => client.SetupService(new NetConfiguration { ServiceType = NetServiceType.UDPService }));
        client.Init();
        client.Init();
        client.SetupService(new NetConfiguration { ThreadName = "NetTCP" });
        // A second setup while the service exists is ignored, so the thread keeps its first name.
        client.SetupService(new NetConfiguration { ThreadName = "Other" });
        Assert.Equal("NetTCP", client.TcpService.NetworkThread.Name);
        client.Shutdown();
        Assert.NotNull(client.TcpService);
        // The thread is fetched now because TcpService is null after the last Shutdown.
        var thread = client.TcpService.NetworkThread;
        client.Shutdown();
        Assert.Null(client.TcpService);
        Assert.False(thread.IsAlive);
        Assert.True(log.Contains("NetTCP thread quit !!!", LogType.Warning));
        // A surplus Shutdown leaves the count at -1 and does not push it to -2, so the two Init
        // calls that follow give 1 as before.
        client.Shutdown();
        Assert.Equal(-1, client.ReferenceCount);
        client.Init();
        client.Init();
        Assert.Equal(1, client.ReferenceCount);
        client.Shutdown();
        client.Shutdown();
        Assert.Equal(-1, client.ReferenceCount);
        client.Init();
    }

    [Fact]
    public void Decode_hand_off_and_callbacks_follow_the_status_table()
    {
        TestRuntime.Start(new());
        var manager = NetManager.Create();
        try
        {
            var calls = new List<string>();
            manager.AddLuaOnConnected(id => calls.Add("connected"));
            manager.AddLuaOnReconnectSuccess(id => calls.Add("reconnected"));
            manager.AddLuaOnDisconnected(id => calls.Add("disconnected"));
            manager.SetLuaOnDecodePbCallback((id, group, seq, data) => calls.Add("decode"));
            // Handlers added with += pile up, so two are attached here to show that neither runs
            // during a decode hand-off.
            manager.luaAuthCallback += ok => calls.Add("auth " + ok);
            manager.luaAuthCallback += ok => calls.Add("second " + ok);
            manager.decodeFinish = true;
            manager.decodeChatFinish = true;
            // Client 1 clears the chat flag and leaves the main one alone; client 0 then clears
            // the main one. Clearing the old flag stops a stale result from being taken for the
            // new reply.
            manager.HandleDecodePbChange(1, 1, 1, null);
            Assert.True(manager.decodeFinish);
            Assert.False(manager.decodeChatFinish);
            manager.HandleDecodePbChange(0, 1, 1, null);
            Assert.False(manager.decodeFinish);
            Assert.Equal(new[] { "decode", "decode" }, calls);
            // Removing the callbacks also drops the decode one, so the later hand-off records
            // nothing, and the newly set authentication handler is not called by it either.
            manager.RemoveAllLuaCallback();
            manager.SetLuaAuthCallback(ok => calls.Add("only " + ok));
            calls.Clear();
            manager.HandleDecodePbChange(0, 1, 1, null);
            Assert.Empty(calls);
        }
        finally { manager.Destroy(); }
        Assert.Null(NetManager.instance);
    }

    [Fact]
    public void Fifty_connect_and_close_cycles_under_traffic_leave_nothing_behind()
    {
        using var peer = new GamePeer();
        // The log is captured once around the loop, so the final checks cover all fifty cycles.
        using var log = Log.Capture();
        for (int cycle = 0; cycle < 50; cycle++)
        {
            TestRuntime.Start(new() { [NetSettings.PublicKeyMainKey] = peer.KeyMain, [NetSettings.PublicKeyChatKey] = peer.KeyChat });
            var manager = NetManager.Create();
            manager.InitNetClientCount(2);
            // Both connections add to one counter: five sends on each make ten echoes.
            int echoes = 0;
            manager.AddLuaOnReceiveMessage((id, g, s, d) => echoes++);
            manager.SetLuaOnDecodePbCallback((id, group, seq, data) =>
            {
                // The callback answers any reply with success. The flag is set after the text and
                // group, as it announces them.
                if (id == 0) { manager.decodePbStr = "{\"status\":0}"; manager.rspGroup = group; manager.decodeFinish = true; }
                else { manager.decodeChatPbStr = "{\"status\":0}"; manager.rspChatGroup = group; manager.decodeChatFinish = true; }
            });
            manager.ConnectWithDomainName(0, "0", "127.0.0.1", peer.Port4);
            manager.ConnectWithDomainName(1, "1", "::1", peer.Port6);
            // One deadline serves the whole cycle, the connecting as well as the wait for echoes.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(manager.IsConnected(0) && manager.IsConnected(1)))
            {
                Assert.True(DateTime.UtcNow < deadline, "cycle " + cycle + " did not connect");
                manager.Update();
                Thread.Sleep(1);
            }
            for (int i = 0; i < 5; i++)
            {
                // One connection sends its zero byte last and the other sends it first, so zeros
                // travel at both ends of a payload.
                manager.Send(0, 7, 0, new byte[] { (byte)i, 0 });
                manager.Send(1, 8, 0, new byte[] { 0, (byte)i });
                manager.Update();
            }
            // Close with echoes still in flight on some cycles, after all of them on others.
            while (cycle % 2 == 0 && echoes < 10 && DateTime.UtcNow < deadline)
            {
                manager.Update();
                Thread.Sleep(1);
            }
            // Every third cycle closes the chat slot and the others the main slot; Destroy has to
            // deal with the one still open. Cycle 6 closes chat after waiting for the echoes,
            // while cycle 3 closes it without that wait.
            manager.Close(cycle % 3 == 0 ? 1 : 0);
            manager.Destroy();
        }
        // A joined thread's OS task may take a moment to go away.
        Assert.True(SpinWait.SpinUntil(() => NetworkThreads() == 0, 30_000), NetworkThreads() + " network threads left");
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Exception or LogType.Error);
        // One quit line per cycle shows that each network thread ended through its normal exit.
        // The line is logged as a warning, so the check above does not trip on it.
        Assert.Equal(50, log.Count("NetTCP thread quit !!!"));
    }

    [Fact]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "xUnit1031", Justification = "Bounded waits on purpose: the test thread owns the runtime, and the bound turns a call that hangs into a failure.")]
    public void Commands_on_a_service_that_is_not_running_answer_at_once_from_Lua()
    {
        // Run on its own thread: a command that waits for a network thread that is not there never returns.
        var run = System.Threading.Tasks.Task.Factory.StartNew(() =>
        {
            // The environment is created inside the task, so the script runs on the same thread
            // that owns it.
            using var lua = new Engine.Scripting.LuaEnvironment();
            // The service is created but never started. Close and Reconnect must simply return and
            // the four queries give defaults, but Connect raises an error, so it goes through
            // pcall to keep the script running. Shutdown is called twice to show that a repeat
            // returns too.
            return lua.DoString("""
                local s = CS.TQ.TCPChannelService()
                local out = {}
                s:Close('a') s:Reconnect('a')
                out[#out + 1] = tostring(s:GetConnectStatus('a') == CS.TQ.NetConnectStatus.InvalidConnect)
                out[#out + 1] = s:GetConnectIP('a')
                out[#out + 1] = tostring(s:GetConnectServerTimestamp('a'))
                out[#out + 1] = tostring(s:CreateMessage('a'))
                local cfg = CS.TQ.NetConnectConfiguration(CS.TQ.NetServiceType.TCPService, 'a')
                local ok, err = pcall(s.Connect, s, cfg, '127.0.0.1', 1)
                out[#out + 1] = tostring(ok) .. ' ' .. tostring(err)
                s:Shutdown() s:Shutdown()
                return table.concat(out, '|')
                """)[0] as string;
        }, TaskCreationOptions.LongRunning);
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "a command on a service that was never started did not return");
        // The empty address stays as an empty part because Split keeps empty entries, so the
        // positions match the order in which the script added its answers.
        var parts = run.Result.Split('|');
        Assert.Equal(new[] { "true", "", "0", "nil" }, parts[..4]);
        Assert.StartsWith("false ", parts[4]);
        Assert.Contains("not running", parts[4]);
    }

    [Fact]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "xUnit1031", Justification = "Bounded waits on purpose: the test thread owns the runtime, and the bound turns a call that hangs into a failure.")]
    public void A_shut_down_service_answers_at_once_and_can_start_again()
    {
        var service = new TCPChannelService();
        service.Start(new NetConfiguration());
        service.Shutdown();
        // A command after Shutdown has no thread to serve it, so it runs on a task where a hang
        // can be detected.
        var call = System.Threading.Tasks.Task.Run(() => service.GetConnectStatus("a"));
        Assert.True(call.Wait(TimeSpan.FromSeconds(60)), "a command after Shutdown did not return");
        Assert.Equal(NetConnectStatus.InvalidConnect, call.Result);
        // The same object is started again; the direct query and the live thread show that nothing
        // from the first run blocks the second.
        service.Start(new NetConfiguration());
        Assert.Equal(NetConnectStatus.InvalidConnect, service.GetConnectStatus("a"));
        Assert.True(service.NetworkThread.IsAlive);
        service.Shutdown();
    }
}
