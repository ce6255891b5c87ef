/*
 * Checks KcpProtocol on its wire format, fragmenting, resending, dead-link mark and window
 * probing, without sockets or real time. Each test builds a Wire, whose two ends share one
 * conversation number, replaces a pass filter to lose or hold chosen datagrams, and moves the
 * clock with Step. Messages are read only when a test drains an end, which is how the window tests
 * shut and reopen a receive window. Segments splits recorded datagrams into headers, so that tests
 * can judge what was sent as well as what arrived.
 */
using Engine.Kcp;
using Xunit;

namespace TQ.Kcp.Tests;

/// <summary>The protocol engine alone: two ends joined by an in-memory wire on a manual millisecond clock.</summary>
public class KcpProtocolTests
{
    /// <summary>Two protocol ends; each datagram passes the filter of its direction or is lost.</summary>
    sealed class Wire
    {
        public readonly KcpProtocol A, B;
        /// <summary>
        /// Recorded before the filter is asked, so lost datagrams are here too; the dead-link and
        /// window-tell counts rely on that.
        /// </summary>
        public readonly List<byte[]> FromA = new(), FromB = new();
        readonly Queue<byte[]> toA = new(), toB = new();
        /// <summary>
        /// The output callbacks read these fields at each datagram, so a test may swap a filter in
        /// the middle of a run.
        /// </summary>
        public Func<byte[], bool> PassToB = _ => true, PassToA = _ => true;
        public uint Now;

        public Wire(int mtu = 1200, int window = 128)
        {
            // Only the first n bytes of b are the datagram. The copy gives the record, the filter
            // and the queue an array of their own.
            A = new KcpProtocol(7, (b, n) => { var d = b.AsSpan(0, n).ToArray(); FromA.Add(d); if (PassToB(d)) toB.Enqueue(d); });
            B = new KcpProtocol(7, (b, n) => { var d = b.AsSpan(0, n).ToArray(); FromB.Add(d); if (PassToA(d)) toA.Enqueue(d); });
            foreach (var k in new[] { A, B })
            {
                k.SetMtu(mtu);
                k.SetWindowSize(window, window);
                // The fast default is a 10 ms interval, a resend count of 2 and no congestion
                // window. Tests about timing call SetNoDelay again with their own values.
                k.SetNoDelay(1, 10, 2, true);
            }
        }

        /// <summary>
        /// Both ends update before anything is delivered, so what an end sends in its Update
        /// reaches the other in the same step, while a reply flushed by an Update waits for the
        /// next one. With the default step, a push sent at 10 is acknowledged at 20.
        /// </summary>
        public void Step(uint ms = 10)
        {
            Now += ms;
            A.Update(Now);
            B.Update(Now);
            while (toB.Count > 0) B.Input(toB.Dequeue());
            while (toA.Count > 0) A.Input(toA.Dequeue());
        }

        /// <summary>
        /// Receive returns the length of one message, or a negative number when none is complete,
        /// so an empty message would still count. The 1 MiB buffer holds the largest message used
        /// here, 255 * 1176 = 299,880 bytes.
        /// </summary>
        public static List<byte[]> Drain(KcpProtocol k)
        {
            var got = new List<byte[]>();
            var buf = new byte[1 << 20];
            int n;
            while ((n = k.Receive(buf)) >= 0) got.Add(buf.AsSpan(0, n).ToArray());
            return got;
        }
    }

    /// <summary>
    /// One datagram may carry several segments back to back, so each header's Length leads to the
    /// next. The walk ends when less than a whole header remains.
    /// </summary>
    static IEnumerable<KcpSegmentHeader> Segments(byte[] datagram)
    {
        int at = 0;
        while (at + KcpSegmentHeader.Size <= datagram.Length)
        {
            var h = KcpSegmentHeader.Read(datagram.AsSpan(at));
            yield return h;
            at += KcpSegmentHeader.Size + (int)h.Length;
        }
    }

    [Fact]
    public void SegmentHeaderEncodesAndDecodesAsThePublicLittleEndianFormat()
    {
        var header = new KcpSegmentHeader
        {
            Conversation = 0x01020304, Command = KcpCommand.Push, Fragment = 2, Window = 0x0100,
            Timestamp = 0x11223344, SequenceNumber = 5, Unacknowledged = 3, Length = 2,
        };
        var bytes = new byte[24];
        header.Write(bytes);
        // Each group is one field in wire order. Numbers wider than a byte show their low byte
        // first: the window 0x0100 becomes 0001, while the command and the fragment are single
        // bytes.
        Assert.Equal("04030201" + "51" + "02" + "0001" + "44332211" + "05000000" + "03000000" + "02000000", Convert.ToHexString(bytes));
        Assert.Equal(header, KcpSegmentHeader.Read(bytes));

        // What the protocol itself puts on the wire for a first message.
        var wire = new Wire();
        wire.A.Send("hi"u8);
        wire.Step();
        // The first step carries the push to B; the second lets B flush its ack.
        wire.Step();
        var datagram = wire.FromA.Single();
        // A 24-byte header and the 2 bytes of text.
        Assert.Equal(26, datagram.Length);
        var h = KcpSegmentHeader.Read(datagram);
        Assert.Equal((7u, KcpCommand.Push, (byte)0, (ushort)128, 0u, 0u, 2u), (h.Conversation, h.Command, h.Fragment, h.Window, h.SequenceNumber, h.Unacknowledged, h.Length));
        Assert.Equal(10u, h.Timestamp); // the time of the first flush
        Assert.Equal("hi"u8.ToArray(), datagram[24..]);
        // The answer is one ack of sn 0 that moves una to 1.
        var ack = Segments(wire.FromB.Single()).Single();
        // The ack repeats the push's timestamp instead of giving B's own time.
        Assert.Equal((KcpCommand.Ack, 0u, 1u, h.Timestamp), (ack.Command, ack.SequenceNumber, ack.Unacknowledged, ack.Timestamp));
    }

    /// <summary>
    /// An MTU of 1200 less the 24-byte header leaves 1176 bytes a segment, so 3000 bytes become
    /// 1176 + 1176 + 648. Fragment counts the pieces still to come, hence 2, 1, 0.
    /// </summary>
    [Fact]
    public void LargeMessagesAreCutAtTheMtuAndReassembledWhateverTheArrivalOrder()
    {
        var wire = new Wire(mtu: 1200);
        var held = new List<byte[]>();
        // Everything is kept back and reported as lost, so B sees nothing until the test feeds it
        // by hand in reverse order.
        wire.PassToB = d => { held.Add(d); return false; };
        var message = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        Assert.True(wire.A.Send(message));
        wire.Step();
        var pushes = held.SelectMany(Segments).Where(s => s.Command == KcpCommand.Push).ToList();
        Assert.Equal(new byte[] { 2, 1, 0 }, pushes.Select(p => p.Fragment));
        Assert.Equal(new uint[] { 1176, 1176, 648 }, pushes.Select(p => p.Length));
        Assert.All(held, d => Assert.True(d.Length <= 1200));

        held.Reverse();
        foreach (var d in held) wire.B.Input(d);
        Assert.Equal(message, Wire.Drain(wire.B).Single());
    }

    /// <summary>
    /// The limit is on fragments, not bytes: at 1176 bytes each, 299,880 bytes are accepted and a
    /// single byte more is refused. CanSend must give the same answer as Send on both sides of that
    /// edge.
    /// </summary>
    [Fact]
    public void AMessageNeedingMoreThan255FragmentsIsRefused()
    {
        var wire = new Wire(mtu: 1200, window: 1024);
        int mss = wire.A.Mss;
        Assert.True(wire.A.CanSend(255 * mss));
        Assert.True(wire.A.Send(new byte[255 * mss]));
        Assert.False(wire.A.CanSend(255 * mss + 1));
        Assert.False(wire.A.Send(new byte[255 * mss + 1]));
        Assert.False(wire.A.Send(new byte[256 * mss]));
        // PeekSize stays negative until the whole message is there, and 100 steps cap the wait.
        for (int i = 0; i < 100 && wire.B.PeekSize() < 0; i++) wire.Step();
        Assert.Equal(255 * mss, Wire.Drain(wire.B).Single().Length);
    }

    [Fact]
    public void FastResendRepairsALostSegmentBeforeItsTimerRunsOut()
    {
        var wire = new Wire();
        // A flush every millisecond gives each message its own datagram, and a resend count of 2
        // lets later acks that pass over segment 0 trigger its repair.
        wire.A.SetNoDelay(1, 1, 2, true);
        wire.B.SetNoDelay(1, 1, 2, true);
        bool droppedOnce = false;
        wire.PassToB = d =>
        {
            // Only the first datagram with segment 0 is dropped; its resend carries the same
            // number and must get through.
            if (droppedOnce || !Segments(d).Any(s => s.Command == KcpCommand.Push && s.SequenceNumber == 0)) return true;
            droppedOnce = true;
            return false;
        };
        // One message per flush, so the lost segment travels alone.
        for (int i = 0; i < 6; i++)
        {
            wire.A.Send(new[] { (byte)i });
            wire.Step(1);
        }
        uint rto = wire.A.RetransmissionTimeout;
        for (int i = 0; i < 5; i++) wire.Step(1);
        // Six sending steps and five more end at Now = 11, so a timeout above that proves the
        // repair did not come from the timer.
        Assert.True(wire.Now < rto, "the test must end before the first timer resend");
        Assert.True(wire.A.Retransmissions >= 1);
        // Segment 0 arrives after later ones, yet the messages come out in the order they were
        // sent.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => new[] { (byte)i }), Wire.Drain(wire.B));
    }

    /// <summary>
    /// With a resend count of 0 there is no fixed number of skips to wait for, and the repair must
    /// still beat the timer. It is run with and without the congestion window, since that window
    /// may decide what a flush can send.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAResendCountASegmentSkippedByALaterAckGoesAgainAtTheNextFlush(bool noCongestionWindow)
    {
        // One segment to a datagram, so that the lost one travels alone and the next ones are acknowledged past it.
        var wire = new Wire(mtu: 50);
        foreach (var k in new[] { wire.A, wire.B }) k.SetNoDelay(0, 10, 0, noCongestionWindow);
        // Each message fills one segment, 50 - 24 = 26 bytes, so segment 4 is the message of i =
        // 4.
        const uint lost = 4;
        // Zero also means that nothing has been lost yet. This works because the clock already
        // stands at 10 when the first datagram leaves.
        uint lostAt = 0;
        wire.PassToB = d =>
        {
            if (lostAt != 0 || !Segments(d).Any(s => s.Command == KcpCommand.Push && s.SequenceNumber == lost)) return true;
            lostAt = wire.Now;
            return false;
        };
        // The first few open the congestion window.
        for (int i = 0; i < 8; i++)
        {
            wire.A.Send(Enumerable.Repeat((byte)i, 26).ToArray());
            wire.Step();
        }
        var got = Wire.Drain(wire.B);
        // Until all have arrived, or the lost one's own timer would have brought it.
        while (got.Count < 8 && wire.Now - lostAt < 100)
        {
            wire.Step();
            got.AddRange(Wire.Drain(wire.B));
        }
        // Without this check the test could pass with no loss at all.
        Assert.True(lostAt != 0);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => Enumerable.Repeat((byte)i, 26).ToArray()), got);
        Assert.True(wire.Now - lostAt < 100, "repaired before the first timer resend");
        // One resend exactly: the segments around the lost one must not be sent twice.
        Assert.Equal(1, wire.A.Retransmissions);
    }

    [Fact]
    public void ALostSegmentGoesAgainWhenItsTimeoutHasPassedAndNoLater()
    {
        var wire = new Wire();
        // A 1 ms interval together with 1 ms steps lets the clock visit each millisecond, so the
        // moment of the resend can be checked to within one.
        foreach (var k in new[] { wire.A, wire.B }) k.SetNoDelay(0, 1, 0, false);
        // With nothing delivered no ack comes back, so the timer alone can cause the resend.
        wire.PassToB = _ => false;
        wire.A.Send(new byte[] { 1 });
        wire.Step(1);
        uint sentAt = wire.Now, rto = wire.A.RetransmissionTimeout;
        while (wire.A.Retransmissions == 0 && wire.Now < sentAt + 2 * rto) wire.Step(1);
        // The step that reaches the timeout, not the eighth of it more that the timer once added.
        Assert.InRange(wire.Now, sentAt + rto, sentAt + rto + 1);
    }

    /// <summary>
    /// The five pushes counted include the first transmission, so a DeadLink of 5 allows four
    /// resends. The loop gives up after 2000 steps, or 20 seconds on the manual clock.
    /// </summary>
    [Fact]
    public void ASegmentThatIsNeverAnsweredMarksTheLinkDeadAfterTheRetransmitCount()
    {
        var wire = new Wire();
        wire.A.DeadLink = 5;
        wire.PassToB = _ => false;
        wire.A.Send("x"u8);
        for (int i = 0; i < 2000 && !wire.A.IsDead; i++) wire.Step(10);
        Assert.True(wire.A.IsDead);
        Assert.Equal(5, wire.FromA.SelectMany(Segments).Count(s => s.Command == KcpCommand.Push));
    }

    [Fact]
    public void AFullReceiveWindowStopsTheSenderAndTheProbeOrTellStartsItAgain()
    {
        var wire = new Wire(window: 4);
        // Twelve messages meet a window of 4 and B does not read, so B's window fills and the rest
        // stay queued at A.
        for (int i = 0; i < 12; i++) wire.A.Send(new[] { (byte)i });
        for (int i = 0; i < 20; i++) wire.Step();
        Assert.Equal(0u, wire.A.RemoteWindow);
        Assert.True(wire.A.WaitingToSend > 0);

        // The reader frees its window and tells so at every flush, but every tell is lost until the sender's
        // own probe asks: both ways back must work.
        bool asked = false;
        int tellsLost = 0;
        uint shutAt = wire.Now, askedAt = 0;
        wire.PassToB = d =>
        {
            // The time of the first ask is kept to measure how long A sat before a closed window.
            // From then on the other filter lets tells through.
            if (!asked && Segments(d).Any(s => s.Command == KcpCommand.WindowAsk)) (asked, askedAt) = (true, wire.Now);
            return true;
        };
        wire.PassToA = d =>
        {
            if (asked || !Segments(d).Any(s => s.Command == KcpCommand.WindowTell)) return true;
            tellsLost++;
            return false;
        };
        // This read frees B's window. The loop must go on draining, since four unread messages
        // would shut it again.
        var got = Wire.Drain(wire.B);
        for (int i = 0; i < 1200; i++)
        {
            wire.Step();
            got.AddRange(Wire.Drain(wire.B));
            if (got.Count == 12) break;
        }
        Assert.True(asked);
        // A lost tell holds the link for a timeout or so, not for seconds.
        Assert.True(askedAt - shutAt < 1000, $"asked {askedAt - shutAt} ms after the window shut");
        // More than one lost tell shows that B repeats it while A is silent.
        Assert.True(tellsLost > 1, $"{tellsLost} tells");
        Assert.Equal(Enumerable.Range(0, 12).Select(i => new[] { (byte)i }), got);
    }

    [Fact]
    public void AWindowThatOpensAgainIsToldUntilThePeerSendsAgain()
    {
        var wire = new Wire(window: 4);
        for (int i = 0; i < 12; i++) wire.A.Send(new[] { (byte)i });
        for (int i = 0; i < 20; i++) wire.Step();
        Assert.Equal(0u, wire.A.RemoteWindow);
        // The first tell is lost; the next flush tells again, whatever the sender's own probe does meanwhile.
        bool lost = false;
        wire.PassToA = d =>
        {
            if (lost || !Segments(d).Any(s => s.Command == KcpCommand.WindowTell)) return true;
            lost = true;
            return false;
        };
        var got = Wire.Drain(wire.B);
        // At most 50 steps, or 500 ms, are allowed for the remaining messages.
        for (int i = 0; i < 50 && got.Count < 12; i++)
        {
            wire.Step();
            got.AddRange(Wire.Drain(wire.B));
        }
        Assert.True(lost);
        Assert.Equal(12, got.Count);
        // FromB also holds the lost tell, so a count of two proves that it was repeated.
        Assert.True(wire.FromB.SelectMany(Segments).Count(s => s.Command == KcpCommand.WindowTell) >= 2);
    }

    /// <summary>
    /// Each datagram breaks one rule: conversation 8 instead of 7, a stated length of 100 with only
    /// 6 bytes behind the header, an unknown command, and 5 bytes where a header needs 24. PeekSize
    /// then shows that none of them left a message behind.
    /// </summary>
    [Fact]
    public void ForeignOrMalformedDatagramsAreRefused()
    {
        var wire = new Wire();
        var other = new byte[24];
        new KcpSegmentHeader { Conversation = 8, Command = KcpCommand.Push }.Write(other);
        Assert.False(wire.B.Input(other));
        var truncated = new byte[30];
        new KcpSegmentHeader { Conversation = 7, Command = KcpCommand.Push, Length = 100 }.Write(truncated);
        Assert.False(wire.B.Input(truncated));
        var badCommand = new byte[24];
        new KcpSegmentHeader { Conversation = 7, Command = (KcpCommand)99 }.Write(badCommand);
        Assert.False(wire.B.Input(badCommand));
        Assert.False(wire.B.Input(new byte[5]));
        Assert.Equal(-1, wire.B.PeekSize());
    }
}
