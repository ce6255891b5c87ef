/*
 * Runs RpcService through a whole engine against a loopback TCP listener that accepts connections
 * but never writes to them. A request can therefore end only by timeout, by a connection error or
 * by a record the test passes to HandleMessage itself. The constructor starts the runtime with the
 * chat key configured and captures the log, Frames steps the engine while accepting sockets, and
 * Dispose undoes it all. The service and NetClient are reached through static instances, so tests
 * that send a request also check that State is back to None and the reference count is 0.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Xunit;

namespace TQ.Kcp.Tests;

/// <summary>The one-shot request service against a loopback server that accepts and never answers.</summary>
public class RpcServiceTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("tq-rpc-").FullName;
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<Socket> accepted = new();
    readonly LogCapture log;

    public RpcServiceTests()
    {
        Engine.Core.Log.ConsoleOutput = false;
        using var rsa = System.Security.Cryptography.RSA.Create(1024);
        // The service's connection authenticates as chat, so it wraps its key with the chat server's key.
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = folder,
            Config = new Dictionary<string, string> { [NetSettings.PublicKeyChatKey] = Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()) },
        });
        log = Engine.Core.Log.Capture();
        listener.Start();
    }

    int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Steps the engine until the condition holds, with two clocks at work: the deadline is real
    /// time, while each step adds 0.1 s of game time, so a one-second request timeout passes in
    /// about ten short frames. The accept after the loop collects a connection made during the last
    /// step, which Dispose then closes.
    /// </summary>
    void Frames(Func<bool> until, int seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < end, "the request did not end in time");
            while (listener.Pending()) accepted.Add(listener.AcceptSocket());
            Runtime.Step(0.1);
            Thread.Sleep(2);
        }
        while (listener.Pending()) accepted.Add(listener.AcceptSocket());
    }

    [Fact]
    public void ASilentServerTimesOutAfterEveryRetryAndTheServiceIsReleased()
    {
        var rpc = RpcService.Instance;
        Assert.Equal("RpcService", rpc.SceneObject.Name);
        var replies = new List<(bool, string, string)>();
        // One retry means two attempts of 1 s each, which is why game time must reach 2 s below.
        rpc.SendRequest("127.0.0.1", Port, 3, 0, "{}", r => replies.Add((r.isSuccess, r.errorMsg, r.payload)), retryCount: 1, timeout: 1f);

        // A second request while the first runs is refused at once; the first goes on.
        var busy = new List<string>();
        // The refusal has to arrive inside this call, because no frame runs before it is checked.
        rpc.SendRequest("127.0.0.1", Port, 3, 0, "{}", r => busy.Add(r.errorMsg), 0, 1f);
        Assert.Equal(new[] { "Current rpc service is busy" }, busy);
        Assert.Equal(RpcService.RpcState.Connecting, rpc.State);

        Frames(() => replies.Count > 0);
        Assert.Equal(new[] { (false, "Waiting reply timeout", "") }, replies);
        Assert.True(Time.GameTime >= 2f, "two attempts of one second each");
        // The reply may come before the listener has shown both connections, so frames go on until
        // two are accepted.
        Frames(() => accepted.Count >= 2);
        Assert.Equal(2, accepted.Count);
        Assert.Equal(RpcService.RpcState.None, rpc.State);
        Assert.Equal(0, NetClient.Instance.ReferenceCount);
    }

    [Fact]
    public void AConnectionErrorEndsTheRequestWithItsText()
    {
        AppConfig.Set(NetSettings.PublicKeyChatKey, "");
        var replies = new List<(bool, string)>();
        // Two retries are allowed, yet Single below demands exactly one callback.
        RpcService.Instance.SendRequest("127.0.0.1", Port, 3, 0, "{}", r => replies.Add((r.isSuccess, r.errorMsg)), 2, 5f);
        Frames(() => replies.Count > 0);
        Assert.False(replies.Single().Item1);
        Assert.Contains("Exchange key with server error", replies.Single().Item2);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("Debug Info : "));
        Assert.Equal(RpcService.RpcState.None, RpcService.Instance.State);
        Assert.Equal(0, NetClient.Instance.ReferenceCount);
    }

    /// <summary>
    /// Columns are record type, group, cmd, expected success and expected error. The request is for
    /// group 3, cmd 0, so 4/0 misses by group and 3/1 by cmd.
    /// </summary>
    public static TheoryData<int, uint, uint, bool, string> Records => new()
    {
        { (int)NetIncomingMessageType.Data, 3, 0, true, "" },
        { (int)NetIncomingMessageType.Data, 4, 0, false, "Message type dis-matched" },
        { (int)NetIncomingMessageType.Data, 3, 1, false, "Message type dis-matched" },
        { (int)NetIncomingMessageType.ErrorMessage, 0, 0, false, "boom" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordsOfTheConnectionEndTheRequestAsTheyShould(int type, uint group, uint cmd, bool success, string error)
    {
        var rpc = RpcService.Instance;
        var replies = new List<(bool, string, string)>();
        rpc.SendRequest("127.0.0.1", Port, 3, 0, "{}", r => replies.Add((r.isSuccess, r.errorMsg, r.payload)), 0, 30f);
        // No frame runs here, so the 30 s timeout cannot interfere and the callback must come from
        // this call. Every record carries both "ok" and "boom"; the outcome decides which one is
        // reported.
        rpc.HandleMessage(new NetIncomingMessage((NetIncomingMessageType)type)
        {
            Group = group, CMD = cmd, Data = "ok"u8.ToArray(), ErrorCode = 20003, ErrorMsg = "boom",
        });
        Assert.Equal(new[] { (success, error, success ? "ok" : "") }, replies);
        Assert.Equal(RpcService.RpcState.None, rpc.State);
        Assert.Equal(0, NetClient.Instance.ReferenceCount);
    }

    [Fact]
    public void AnUnknownRecordIsLoggedInsteadOfThrown()
    {
        var rpc = RpcService.Instance;
        rpc.HandleMessage(new NetIncomingMessage(NetIncomingMessageType.Error));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("unexpected record type"));
    }

    public void Dispose()
    {
        log.Dispose();
        Runtime.Quit();
        foreach (var s in accepted) s.Dispose();
        listener.Stop();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
