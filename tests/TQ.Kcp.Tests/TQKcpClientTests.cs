/*
 * Tests the room client end to end over loopback: key exchange, body layouts, framing, size
 * limits, heartbeats and the ways a link ends. A RoomFixture supplies the engine, the client, the
 * peer and the captured log, and a test moves the link on by stepping frames until a condition
 * holds. Both directions are encrypted with running streams, so a lost or reordered byte would
 * spoil what follows; several tests therefore send a second body behind the one under test. When a
 * link ends, the tests look at the status, the callbacks and the transport.
 */
using System.Reflection;
using System.Text;
using Engine;
using Xunit;

namespace TQ.Kcp.Tests;

/// <summary>The room link against its room server peer on loopback.</summary>
public class TQKcpClientTests
{
    /// <summary>
    /// The digit 0 and the letters o and O are missing, which leaves 59 characters a client key may
    /// use.
    /// </summary>
    const string Alphabet = "123456789abcdefghijklmnpqrstuvwxyzABCDEFGHIJKLMNPQRSTUVWXYZ";

    /// <summary>
    /// Private field names read by reflection: if one is renamed in TQKcpClient, GetField returns
    /// null and SetCallbacks throws.
    /// </summary>
    static readonly string[] CallbackFields =
    {
        "_messageCallback", "_instructCallback", "_readyCallback", "_joinFailedCallback", "_leaveCallback",
        "_heartBeatTimeoutCallback", "_onlineCallback",
    };

    /// <summary>
    /// Fills the seven slots named in CallbackFields, so that a later empty result proves they were
    /// cleared and not merely unset.
    /// </summary>
    static void SetAllCallbacks(TQKcpClient c)
    {
        c.AddMessageCallback((_, _, _, _) => { });
        c.AddInstructCallback((_, _) => { });
        c.AddReadyCallback(_ => { });
        c.AddJoinFailedCallback((_, _) => { });
        c.AddLeaveCallback(_ => { });
        c.AddHeartBeatTimeoutCallback(_ => { });
        c.AddOnlineCallback((_, _) => { });
    }

    /// <summary>
    /// The query is lazy: the fields are read when the result is enumerated, so each call should be
    /// consumed at the moment whose state matters.
    /// </summary>
    static IEnumerable<string> SetCallbacks(TQKcpClient c) => CallbackFields.Where(f =>
        typeof(TQKcpClient).GetField(f, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(c) != null);

    [Fact]
    public void TheKeyExchangeSetsUpBothStreamsAndTheBodiesTravelInTheirLayouts()
    {
        using var room = new RoomFixture();
        var ready = new List<bool>();
        room.Client.ClientConnect("127.0.0.1", room.Peer.Port);
        // Registering after ClientConnect is early enough, because the key exchange needs frames
        // to run and none has been stepped yet.
        room.Client.AddReadyCallback(ready.Add);
        room.Frames(() => room.Client.ClientIsConnect());

        // The first frame: 80 00 00 00, then the client's key under the room server's public key.
        Assert.Equal(new byte[] { 0x80, 0, 0, 0 }, room.Peer.FirstFrame[..4]);
        // 4 bytes of head and 128 bytes of encrypted key.
        Assert.Equal(132, room.Peer.FirstFrame.Length);
        // The key has 16 characters and no repeats; a key with a repeated character would give a
        // smaller distinct count.
        Assert.Equal(16, room.Peer.ClientKey.Distinct().Count());
        Assert.All(room.Peer.ClientKey, ch => Assert.Contains(ch, Alphabet));
        Assert.Equal(new[] { true }, ready);
        Assert.DoesNotContain(room.Log.Lines, l => l.Message.Contains(room.Peer.ClientKey));

        room.Client.ClientInstructSend(513);
        room.Client.ClientMessageSend("hi");
        room.Client.ClientEmojiSend(7);
        room.Client.ClientJoinSend("r1");
        room.Frames(() => room.Peer.Bodies.Count >= 4);
        // The instruct number travels little-endian: 513 is 0x0201, so its four bytes are
        // 01-02-00-00. The other bodies are a type byte followed by UTF-8 text or the emoji
        // number.
        Assert.Equal(new[] { "04-01-02-00-00", "05-68-69", "06-07", "01-72-31" }, room.Peer.Bodies.Take(4).Select(b => BitConverter.ToString(b)));
        // The first body on the wire is the session key's stream from its start: AES-CTR with key K and counter K.
        Assert.Equal(new CtrStream(room.Peer.SessionKey, room.Peer.SessionKey).Transform(new byte[] { 4, 1, 2, 0, 0 }), room.Peer.WireBodies[0]);
        Assert.True(room.Logged("<color=yellow> [KCP] ClientMessageSend(05-68-69) </color>"));
        Assert.True(room.Logged("<color=yellow> [KCP] ClientEmojiSend(06-07) </color>"));
        Assert.True(room.Logged("<color=yellow> [KCP] ClientJoinSend r1</color>"));
        Assert.Equal("r1", room.Client.RoomId);
    }

    /// <summary>
    /// Each row is a body in hex and the call it must cause, with an empty string for none. In
    /// member bodies the second byte is the member's length: 05-02-61-62-68-69 is type 5, two bytes
    /// "ab", then the text "hi". An emoji body hands its last byte over twice, as text and as the
    /// number 7.
    /// </summary>
    public static TheoryData<string, string> ReceivedBodies => new()
    {
        { "04-01-02-00-00", "instruct 513 []" },
        { "04-01-02-00-00-AA", "instruct 513 [AA]" },
        { "05-02-61-62-68-69", "message 1 ab hi 0" },
        { "06-02-61-62-07", "message 2 ab \u0007 7" },
        { "08-02-61-62", "online True ab" },
        { "09-02-61-62-FF", "online False ab" },
        { "02-00", "join failed True " },
        { "04-01-02", "" },          // instruct shorter than 5 bytes
        { "05-05-61-62", "" },       // member length past the end
        { "08-02", "" },             // too short for a member
        { "07-01-02", "" },          // a type never sent
        { "01-72", "" },             // join answers are ignored
        { "00", "" },                // heartbeat: counted, no callback
    };

    [Theory]
    [MemberData(nameof(ReceivedBodies))]
    public void ReceivedBodiesReachTheirCallbacks(string body, string expected)
    {
        using var room = new RoomFixture();
        room.Connect();
        var calls = new List<string>();
        room.Client.AddInstructCallback((i, p) => calls.Add($"instruct {i} [{BitConverter.ToString(p)}]"));
        room.Client.AddMessageCallback((k, m, t, e) => calls.Add($"message {k} {m} {t} {e}"));
        room.Client.AddOnlineCallback((on, m) => calls.Add($"online {on} {m}"));
        room.Client.AddJoinFailedCallback((f, t) => calls.Add($"join failed {f} {t}"));
        room.Peer.SendBody(Convert.FromHexString(body.Replace("-", "")));
        // A marker behind it shows the body has been handled.
        room.Peer.SendBody(new byte[] { 4, 0xFF, 0, 0, 0 });
        // Bodies are handled in the order sent, so once the marker's 255 has arrived the tested
        // body has had its turn, even when it causes no call.
        room.Frames(() => calls.Contains("instruct 255 []"));
        calls.Remove("instruct 255 []");
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, calls);
        // Malformed and unknown bodies are dropped without counting as heartbeats, and the link
        // stays up after them.
        Assert.Equal(body == "00" ? 1 : 0, room.Client.heartBeatRecvCount);
        Assert.True(room.Client.ClientIsConnect());
    }

    [Fact]
    public void FramesTogetherInOneDeliveryAndAFrameSplitAcrossTwoAreAllHandled()
    {
        using var room = new RoomFixture();
        room.Connect();
        var got = new List<uint>();
        room.Client.AddInstructCallback((i, _) => got.Add(i));
        // Encrypting moves the peer's stream on, so frames must be sent in the order they are made
        // here.
        var a = room.Peer.EncryptedFrame(new byte[] { 4, 1, 0, 0, 0 });
        var b = room.Peer.EncryptedFrame(new byte[] { 4, 2, 0, 0, 0 });
        room.Peer.SendRawMessage(a.Concat(b).ToArray());
        room.Frames(() => got.Count == 2);

        // A truncated length: the first delivery ends two bytes into the next frame's length.
        var c = room.Peer.EncryptedFrame(new byte[] { 4, 3, 0, 0, 0 });
        // The extra 0xAA makes this frame longer than the others; it is payload behind the number
        // and does not change the 4.
        var d = room.Peer.EncryptedFrame(new byte[] { 4, 4, 0, 0, 0, 0xAA });
        // The complete frame must be handled at once, while the two bytes of the next length are
        // kept until the rest arrives.
        room.Peer.SendRawMessage(c.Concat(d[..2]).ToArray());
        room.Settle();
        Assert.Equal(new uint[] { 1, 2, 3 }, got);
        room.Peer.SendRawMessage(d[2..]);
        room.Frames(() => got.Count == 4);
        Assert.Equal(new uint[] { 1, 2, 3, 4 }, got);

    }

    /// <summary>
    /// The cases are a single frame with a 40,005-byte body, a raw delivery of 40,000 bytes, and
    /// four zero bytes that read as a frame length of 0.
    /// </summary>
    public static TheoryData<string> UntakeableDeliveries => new() { "frame over the buffer", "delivery over the buffer", "zero length" };

    [Theory]
    [MemberData(nameof(UntakeableDeliveries))]
    public void WhatCannotBeTakenEndsTheLinkWithAnErrorInsteadOfDesynchronisingIt(string delivery)
    {
        using var room = new RoomFixture();
        room.Connect();
        var got = new List<uint>();
        var dead = new List<bool>();
        room.Client.AddInstructCallback((i, _) => got.Add(i));
        room.Client.AddHeartBeatTimeoutCallback(dead.Add);
        // The dropped bytes would have moved the server's stream on: what follows would decrypt to garbage.
        if (delivery == "frame over the buffer") room.Peer.SendBody(new byte[] { 4, 1, 0, 0, 0 }.Concat(new byte[40000]).ToArray());
        else if (delivery == "delivery over the buffer") room.Peer.SendRawMessage(new byte[40000]);
        else room.Peer.SendRawMessage(new byte[4]);
        // A valid instruct sent behind the bad delivery; it must not reach the callback, since the
        // link is already given up.
        room.Peer.SendBody(new byte[] { 4, 5, 0, 0, 0 });
        room.Frames(() => !room.Client.ClientIsConnect());
        room.Settle();
        Assert.Empty(got);
        // The heartbeat-timeout callback also announces this kind of end, once and with true.
        Assert.Equal(new[] { true }, dead);
        Assert.Equal(KcpConnectStatus.InvalidConnect, room.Client.kcpStatus);
        Assert.Contains(room.Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("the link is closed"));
        Assert.False(room.Client.client.IsOpen);
    }

    /// <summary>
    /// The size counts the whole frame: 4 length bytes, 1 type byte and 40,000 of text make the
    /// 40,005 in the log. The check has to come before encryption, because encrypting bytes that
    /// are never sent would put the client's stream ahead of the server's.
    /// </summary>
    [Fact]
    public void AFrameTooLargeForTheOtherSideIsRefusedBeforeItIsEncrypted()
    {
        using var room = new RoomFixture();
        room.Connect();
        room.Client.ClientMessageSend(new string('a', 40000));
        room.Client.ClientInstructSend(7);
        room.Frames(() => room.Peer.Bodies.Count >= 1);
        room.Settle();
        Assert.Contains(room.Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("a frame of 40005 bytes is refused"));
        // Nothing of the refused frame went out, and the next frame is still in step with the server's stream.
        Assert.Equal(new[] { "04-07-00-00-00" }, room.Peer.Bodies.Select(b => BitConverter.ToString(b)));
        Assert.True(room.Client.ClientIsConnect());
    }

    [Fact]
    public void TheEchoOfTheLargestMessageTheLinkSendsArrivesWithTheLongestMemberText()
    {
        using var room = new RoomFixture();
        room.Connect();
        // 255 is the highest value the one-byte member length can hold.
        var member = new string('m', 255);
        // The largest text that goes: a frame of 4 + 1 + 32,763 bytes.
        var text = new string('a', TQKcpClient.MAX_SEND_FRAME - 5);
        room.Peer.OnBody = body =>
        {
            if (body[0] != 5) return;
            // The echo is larger than anything the client may send: 4 + 2 + 255 + 32,763 gives a
            // frame of 33,024 bytes against a send limit of 32,768. The receiving side must have
            // room for that difference.
            var echo = new byte[] { 5, 255 }.Concat(Encoding.UTF8.GetBytes(member)).Concat(body[1..]).ToArray();
            room.Peer.SendBody(echo);
        };
        var got = new List<(int kind, string member, string text)>();
        room.Client.AddMessageCallback((kind, who, message, _) => got.Add((kind, who, message)));
        room.Client.ClientMessageSend(text);
        // One character more passes the limit by a byte, so this text is refused and no second
        // echo comes back.
        room.Client.ClientMessageSend(text + "b");
        room.Frames(() => got.Count >= 1);
        Assert.Equal((1, member, text), got.Single());
        Assert.True(room.Client.ClientIsConnect());
        Assert.Contains(room.Log.Lines, l => l.Type == LogType.Error && l.Message.Contains($"a frame of {TQKcpClient.MAX_SEND_FRAME + 1} bytes is refused"));
    }

    [Fact]
    public void ALeaveFromTheServerEndsTheLinkAndClearsTheCallbacks()
    {
        using var room = new RoomFixture();
        room.Connect();
        SetAllCallbacks(room.Client);
        var left = new List<bool>();
        room.Client.AddLeaveCallback(left.Add);
        room.Client.ClientJoinSend("room-7");
        // Type 3 is the server's leave.
        room.Peer.SendBody(new byte[] { 3, 9 });
        room.Frames(() => !room.Client.ClientIsConnect());
        // The leave callback has been called although the slots are empty afterwards, so the
        // client must call it before it clears them.
        Assert.Equal(new[] { true }, left);
        Assert.Equal(KcpConnectStatus.InvalidConnect, room.Client.kcpStatus);
        Assert.Equal("", room.Client.RoomId);
        Assert.False(room.Client.isVerify);
        Assert.Empty(SetCallbacks(room.Client));
        Assert.True(room.Logged("[KCP] ClientLeaveHandle: "));
        Assert.True(room.Logged("[KCP] Disconnected from server"));
        Assert.False(room.Client.client.IsOpen);
    }

    [Fact]
    public void WithoutAConnectionSendersSendNothingAndLeaveClearsTheCallbacks()
    {
        using var room = new RoomFixture();
        SetAllCallbacks(room.Client);
        room.Client.ClientJoinSend("r9");
        room.Client.ClientMessageSend("x");
        room.Client.ClientInstructSend(1);
        room.Client.ClientEmojiSend(1);
        // The room name is stored even though the join could not be sent.
        Assert.Equal("r9", room.Client.RoomId);
        Assert.Equal(4, room.Log.Lines.Count(l => l.Message == "<color=yellow> [KCP] Client is not connected </color>"));
        // A refused send leaves the callbacks alone; it is the leave below that clears them and
        // the room name, with or without a link.
        Assert.Equal(CallbackFields.Length, SetCallbacks(room.Client).Count());

        room.Client.ClientLeaveSend();
        Assert.Empty(SetCallbacks(room.Client));
        Assert.Equal("", room.Client.RoomId);
        room.Settle(5);
        Assert.Null(room.Peer.FirstFrame);
    }

    [Fact]
    public void SixtyOneUnansweredHeartbeatsDeclareTheLinkDeadInTheNextPhysicsStep()
    {
        using var room = new RoomFixture();
        room.Connect();
        // The step count must start at zero here, because the exact step of the timeout is checked
        // below.
        Assert.Equal(0, room.Steps.Count);
        room.Peer.Silent = true;
        int calls = 0, stepAtCall = 0, sentAtCall = 0;
        // The counters are copied inside the callback, since the same frame can run further
        // physics steps before the loop looks again.
        room.Client.AddHeartBeatTimeoutCallback(_ =>
        {
            calls++;
            stepAtCall = room.Steps.Count;
            sentAtCall = room.Client.heartBeatSendCount;
        });
        // 15 physics steps per frame.
        room.Frames(() => calls > 0, dt: 0.3);
        Assert.Equal(1, calls);
        Assert.Equal(61, sentAtCall);
        // One heartbeat goes out per 50 physics steps, so the 61st leaves at step 3,050 and the
        // link is declared dead at step 3,051. At 15 steps per 0.3 seconds a step is 0.02 seconds,
        // which makes one heartbeat a second.
        Assert.Equal(61 * 50 + 1, stepAtCall);
        Assert.Equal(KcpConnectStatus.InvalidConnect, room.Client.kcpStatus);
        // The peer did receive heartbeats, so it was the missing answers that ended the link.
        Assert.True(room.Peer.Heartbeats > 0);
        Assert.Empty(SetCallbacks(room.Client));
    }

    [Fact]
    public void AnsweredHeartbeatsKeepTheLinkAlive()
    {
        using var room = new RoomFixture();
        room.Connect();
        bool dead = false;
        room.Client.AddHeartBeatTimeoutCallback(_ => dead = true);
        // 70 heartbeats go past the 61 that end a silent link.
        room.Frames(() => room.Client.heartBeatSendCount >= 70, dt: 0.3, seconds: 30);
        Assert.False(dead);
        Assert.True(room.Client.ClientIsConnect());
        // The bound is lower than 70 because the latest answers may still be on their way.
        Assert.True(room.Client.heartBeatRecvCount >= 60);
    }

    [Fact]
    public void ALinkThatDiesInTheTransportNoLongerReportsConnected()
    {
        // In KCP the dead-link value is how many times a segment may be sent without
        // acknowledgement before the link is given up; 4 keeps the wait short.
        using var room = new RoomFixture(new Dictionary<string, string> { [KcpSettings.DeadLinkKey] = "4" });
        room.Connect();
        // Set before the send, so the message stays unacknowledged and its resends use up the
        // allowance.
        room.Peer.Gone = true;
        room.Client.ClientMessageSend("anyone there?");
        room.Frames(() => !room.Client.ClientIsConnect());
        Assert.Equal(KcpConnectStatus.InvalidConnect, room.Client.kcpStatus);
        // Tells this end apart from a heartbeat timeout, which leaves the same status.
        Assert.True(room.Client.client.ClosedByDeadLink);
        Assert.True(room.Logged("[KCP] Disconnected from server"));
    }

    [Fact]
    public void AKeyReplyOfAnotherLengthMakesNoStreamsAndTheNextReplyIsTried()
    {
        using var room = new RoomFixture();
        // One byte short of the 16 a key needs; the client logs the refusal and stays in
        // Connecting instead of closing.
        room.Peer.ReplyPlaintext = _ => new byte[15];
        room.Client.ClientConnect("127.0.0.1", room.Peer.Port);
        room.Frames(() => room.Peer.FirstFrame != null);
        room.Settle();
        Assert.Equal(KcpConnectStatus.Connecting, room.Client.kcpStatus);
        Assert.False(room.Client.isVerify);
        Assert.True(room.Logged("key-exchange reply of 15 bytes refused"));
    }

    [Fact]
    public void ASecondConnectClosesTheFirstLinkAndDestroyClosesTheLast()
    {
        using var room = new RoomFixture();
        room.Connect();
        // Kept for comparison, because the second connect puts a new protocol object in its place.
        var first = room.Client.client.Protocol;
        room.Client.ClientConnect("127.0.0.1", room.Peer.Port);
        Assert.NotSame(first, room.Client.client.Protocol);
        Assert.Equal(KcpConnectStatus.Connecting, room.Client.kcpStatus);
        Assert.True(room.Logged("[KCP] Disconnected from server"));
        EngineObject.Destroy(room.Client);
        // Destroy takes effect during a frame, so a step of zero length runs it without moving the
        // clock.
        Runtime.Step(0);
        Assert.False(room.Client.client.IsOpen);
    }
}
