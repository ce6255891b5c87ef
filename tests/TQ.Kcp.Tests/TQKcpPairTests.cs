/*
 * Runs the test server and test clients inside one engine on loopback and follows them mostly
 * through their log lines. Pair starts the engine and the server, hands out clients, and steps
 * frames until a condition holds. The first test follows an instruct and a text to the server and
 * back, and checks that keys stay out of the log. The second shows that the server serves the
 * latest client and ignores an earlier one.
 */
using System.Net;
using System.Text;
using Engine;
using Xunit;

namespace TQ.Kcp.Tests;

/// <summary>The test pair on loopback: the client keys itself with the server and both log what they exchange.</summary>
public class TQKcpPairTests
{
    sealed class Pair : IDisposable
    {
        public readonly TQKcpServer2k Server;
        public readonly LogCapture Log;
        readonly string folder = Directory.CreateTempSubdirectory("tq-kcp2k-").FullName;

        public Pair()
        {
            Engine.Core.Log.ConsoleOutput = false;
            TQ.TQModule.Register();
            // Test port 0 lets the system pick a free port, so the tests take the real one from
            // Server.Port.
            Runtime.Start(new RuntimeOptions
            {
                Clock = new ManualClock(),
                PersistentDataPath = folder,
                Config = new Dictionary<string, string> { [KcpSettings.TestPortKey] = "0" },
            });
            Log = Engine.Core.Log.Capture();
            Server = new SceneObject("KcpServer").AddComponent<TQKcpServer2k>();
            // A step of zero length lets the new component start without moving the clock;
            // NewClient does the same.
            Runtime.Step(0);
        }

        public TQKcpClient2k NewClient()
        {
            var client = new SceneObject("KcpClient").AddComponent<TQKcpClient2k>();
            Runtime.Step(0);
            return client;
        }

        /// <summary>
        /// The deadline is in real time because the sockets are real while the engine clock is
        /// manual; the short sleep gives loopback traffic time to arrive between frames.
        /// </summary>
        public void Frames(Func<bool> until, int seconds = 60)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds);
            while (!until())
            {
                Assert.True(DateTime.UtcNow < end, "the pair did not get there in time");
                Runtime.Step(0.016);
                Thread.Sleep(1);
            }
        }

        public bool Logged(string line) => Log.Lines.Any(l => l.Message == line);

        public void Dispose()
        {
            Log.Dispose();
            Runtime.Quit();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void InstructionAndTextAreEchoedAndLoggedAndNoKeyMaterialIsLogged()
    {
        using var pair = new Pair();
        Assert.Equal(IPAddress.Loopback, pair.Server.server.LocalEndPoint.Address);
        Assert.True(pair.Logged($"[KCP] Server started on port {pair.Server.Port}"));
        var client = pair.NewClient();
        client.ClientConnect("127.0.0.1", (ushort)pair.Server.Port);
        pair.Frames(() => client.isVerify);
        Assert.Equal(KcpConnectStatus.Connected, pair.Server.kcpStatus);

        // This pair sends the number big-endian: 258 is 0x0102 and travels as 00-00-01-02, unlike
        // the little-endian room link.
        client.ClientInstructSend(258);
        pair.Frames(() => pair.Logged("[KCP] Client Received Instruct: 258"));
        Assert.True(pair.Logged("[KCP] Server Received Instruct: 258"));
        Assert.True(pair.Logged("<color=yellow> [KCP] OnServerDataReceived1(04-00-00-01-02) </color>"));

        client.ClientMessageSend("hi");
        pair.Frames(() => pair.Logged("[KCP] Client Received message: hi"));
        Assert.True(pair.Logged("<color=yellow> [KCP] ClientMessageSend(05-68-69) </color>"));
        Assert.True(pair.Logged("[KCP] Server Received message: hi"));

        // Neither the client's key nor the session key shows in any line, as text or as bytes.
        var secrets = new[] { client.rsaKey, "qmzrtwxvkyhulosd" };
        // Bodies are logged as dashed hex, so each key is searched for in that form as well as in
        // plain text.
        foreach (var s in secrets)
        {
            var hex = BitConverter.ToString(Encoding.ASCII.GetBytes(s));
            Assert.DoesNotContain(pair.Log.Lines, l => l.Message.Contains(s) || l.Message.Contains(hex));
        }
        // The first encrypted body of each side starts its stream at the session key.
        var k = Encoding.ASCII.GetBytes("qmzrtwxvkyhulosd");
        // The two directions have separate streams that start from the same key and counter, and
        // the server echoes the instruct unchanged. The same five bytes therefore give the same
        // ciphertext in the client's and the server's log line.
        var wire = BitConverter.ToString(new CtrStream(k, k).Transform(new byte[] { 4, 0, 0, 1, 2 }));
        Assert.True(pair.Logged($"<color=yellow> [KCP] ClientMessageSend1({wire}) </color>"));
        Assert.True(pair.Logged($"<color=yellow> [KCP] ServerMessageSend1({wire}) </color>"));
    }

    [Fact]
    public void TheServerServesTheLastClientAndIgnoresTheOthers()
    {
        using var pair = new Pair();
        var first = pair.NewClient();
        first.ClientConnect("127.0.0.1", (ushort)pair.Server.Port);
        pair.Frames(() => first.isVerify);
        // Remembered to prove that the second connection takes over the server's single connection
        // slot.
        int firstId = pair.Server.connectionId;

        var second = pair.NewClient();
        second.ClientConnect("127.0.0.1", (ushort)pair.Server.Port);
        pair.Frames(() => second.isVerify);
        int secondId = pair.Server.connectionId;
        Assert.NotEqual(firstId, secondId);

        // The first client's data and its leaving do not disturb the second's service.
        first.ClientMessageSend("stale");
        first.ClientStop();
        // There is no event to wait for when nothing should happen, so a fixed 30 frames give the
        // stale message and the disconnect time to arrive.
        for (int i = 0; i < 30; i++) { Runtime.Step(0.016); Thread.Sleep(1); }
        Assert.False(pair.Logged("[KCP] Server Received message: stale"));
        Assert.Equal(secondId, pair.Server.connectionId);
        Assert.Equal(KcpConnectStatus.Connected, pair.Server.kcpStatus);
        second.ClientMessageSend("fresh");
        pair.Frames(() => pair.Logged("[KCP] Client Received message: fresh"));

        second.ClientStop();
        // When the client being served leaves, the id falls back to 0, which stands for no client;
        // the first client's leaving above did not cause this.
        pair.Frames(() => pair.Server.connectionId == 0);
        Assert.Equal(KcpConnectStatus.InvalidConnect, pair.Server.kcpStatus);
        // The refusal is logged within the call, so no frame has to be stepped before the check.
        second.ClientMessageSend("late");
        Assert.True(pair.Logged("<color=yellow> [KCP] Client is not connected </color>"));
    }
}
