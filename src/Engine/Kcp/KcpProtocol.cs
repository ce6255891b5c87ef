namespace Engine.Kcp;

/// <summary>
/// One end of a KCP conversation: reliable, ordered delivery of messages over an unreliable datagram path.
/// It owns no socket: <see cref="Input"/> takes the datagrams that arrived and the output callback sends the
/// datagrams it builds. Timers run on the millisecond clock passed to <see cref="Update"/>. Not thread-safe.
/// </summary>
public sealed class KcpProtocol
{
    public const int DefaultMtu = 1400;
    const uint RtoNoDelayMin = 30;
    const uint RtoMin = 100;
    const uint RtoDefault = 200;
    const uint RtoMax = 60000;
    const uint ProbeLimit = 120000;
    const uint ThresholdInitial = 2;
    const uint ThresholdMin = 2;
    const int AskSend = 1;
    const int AskTell = 2;

    sealed class Segment
    {
        public uint Sn, Frg, Ts, ResendTs, Rto, FastAck, Xmit;
        public byte[] Data;
        public int Length;
    }

    readonly Action<byte[], int> output;
    readonly Queue<Segment> sendQueue = new();
    readonly LinkedList<Segment> sendBuffer = new();
    readonly LinkedList<Segment> receiveBuffer = new();
    readonly Queue<Segment> receiveQueue = new();
    readonly List<(uint sn, uint ts)> ackList = new();
    readonly Stack<Segment> segmentPool = new();
    byte[] buffer;

    uint sndUna, sndNxt, rcvNxt;
    uint ssthresh = ThresholdInitial;
    int rxRttVal, rxSrtt;
    uint rxRto = RtoDefault, rxMinRto = RtoMin;
    uint cwnd, incr, probe, tsProbe, probeWait;
    uint current, tsFlush, interval = 100;
    bool updated;
    // Flushes left that tell the peer our window again, after we told it the window was shut.
    int windowRetells;
    bool fastResendDue;
    int noDelay;

    public KcpProtocol(uint conversation, Action<byte[], int> output)
    {
        Conversation = conversation;
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        Mtu = DefaultMtu;
        buffer = new byte[(Mtu + KcpSegmentHeader.Size) * 3];
    }

    public uint Conversation { get; }
    public int Mtu { get; private set; }
    /// <summary>Largest payload of one segment: the MTU less the header.</summary>
    public int Mss => Mtu - KcpSegmentHeader.Size;
    public uint SendWindow { get; private set; } = 32;
    public uint ReceiveWindow { get; private set; } = 128;
    /// <summary>The peer's last advertised free receive window.</summary>
    public uint RemoteWindow { get; private set; } = 128;
    /// <summary>Number of transmissions of one segment after which the link counts as dead.</summary>
    public uint DeadLink { get; set; } = 20;
    /// <summary>
    /// Duplicate acks past a segment that trigger its fast resend. 0: no count; a segment goes again at the next
    /// flush once a segment sent no earlier than its last copy is acknowledged past it.
    /// </summary>
    public int FastResend { get; private set; }
    /// <summary>Fast resends of one segment beyond this many transmissions give way to the timer; 0 or less: no limit.</summary>
    public int FastLimit { get; set; } = 0;
    /// <summary>True when the congestion window is not applied (only the two flow windows limit sending).</summary>
    public bool NoCongestionWindow { get; private set; }
    /// <summary>True once a segment has been sent <see cref="DeadLink"/> times without an acknowledgement.</summary>
    public bool IsDead { get; private set; }
    public uint Interval => interval;
    public uint RetransmissionTimeout => rxRto;
    /// <summary>Segments sent again by the timer or by fast resend, over the conversation's life.</summary>
    public long Retransmissions { get; private set; }

    /// <summary>Messages waiting to be sent or acknowledged, in segments.</summary>
    public int WaitingToSend => sendBuffer.Count + sendQueue.Count;

    /// <summary>
    /// Segments queued plus the span the window holds from the first unacknowledged one: a sender that keeps
    /// this below the window queues no more than the window can move, however many arrived out of order.
    /// </summary>
    public int Backlog => (int)(sndNxt - sndUna) + sendQueue.Count;

    public void SetMtu(int mtu)
    {
        if (mtu < 50 || mtu < KcpSegmentHeader.Size + 1) throw new ArgumentOutOfRangeException(nameof(mtu));
        Mtu = mtu;
        buffer = new byte[(mtu + KcpSegmentHeader.Size) * 3];
    }

    public void SetWindowSize(int send, int receive)
    {
        if (send > 0) SendWindow = (uint)send;
        if (receive > 0) ReceiveWindow = (uint)receive;
    }

    /// <summary>
    /// noDelay: 0 off, 1 on (smaller minimum RTO, gentler back-off), 2 on with back-off from the current RTO.
    /// intervalMs: the flush interval. resend: fast-resend threshold (0 off). noCongestionWindow: see the property.
    /// </summary>
    public void SetNoDelay(int noDelay, int intervalMs, int resend, bool noCongestionWindow)
    {
        if (noDelay >= 0)
        {
            this.noDelay = noDelay;
            rxMinRto = noDelay != 0 ? RtoNoDelayMin : RtoMin;
        }
        if (intervalMs >= 0) interval = (uint)Math.Clamp(intervalMs, 1, 5000);
        if (resend >= 0) FastResend = resend;
        NoCongestionWindow = noCongestionWindow;
    }

    // ---- sending -----------------------------------------------------------------------------

    /// <summary>
    /// The most fragments of one message: the fragment field counts those that follow, and a peer reassembles at
    /// most 255 (more is cut short on the other side), so more is refused here.
    /// </summary>
    public const int MaxFragments = 255;

    /// <summary>Whether a message of this many bytes can be queued: few enough fragments for the counter and the receive window.</summary>
    public bool CanSend(int length)
    {
        int mss = Mss;
        int count = length <= mss ? 1 : (length + mss - 1) / mss;
        return count <= MaxFragments && count < ReceiveWindow;
    }

    /// <summary>
    /// Queues one message; it is cut into fragments of at most <see cref="Mss"/> bytes. False when it would need
    /// more fragments than the peer takes or the receive window allows.
    /// </summary>
    public bool Send(ReadOnlySpan<byte> message)
    {
        if (!CanSend(message.Length)) return false;
        int mss = Mss;
        int count = message.Length <= mss ? 1 : (message.Length + mss - 1) / mss;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(mss, message.Length - i * mss);
            var seg = NewSegment(size);
            message.Slice(i * mss, size).CopyTo(seg.Data);
            seg.Frg = (uint)(count - i - 1);
            sendQueue.Enqueue(seg);
        }
        return true;
    }

    // ---- receiving ---------------------------------------------------------------------------

    /// <summary>Size of the next whole message waiting to be read, or -1 when none is complete.</summary>
    public int PeekSize()
    {
        if (receiveQueue.Count == 0) return -1;
        var first = receiveQueue.Peek();
        if (first.Frg == 0) return first.Length;
        if (receiveQueue.Count < first.Frg + 1) return -1;
        int size = 0;
        foreach (var seg in receiveQueue)
        {
            size += seg.Length;
            if (seg.Frg == 0) break;
        }
        return size;
    }

    /// <summary>Reads the next whole message into destination; its size, -1 when none is ready, -2 when destination is too small.</summary>
    public int Receive(Span<byte> destination)
    {
        int size = PeekSize();
        if (size < 0) return -1;
        if (size > destination.Length) return -2;
        bool recover = receiveQueue.Count >= ReceiveWindow;
        int offset = 0;
        while (receiveQueue.Count > 0)
        {
            var seg = receiveQueue.Dequeue();
            seg.Data.AsSpan(0, seg.Length).CopyTo(destination[offset..]);
            offset += seg.Length;
            uint frg = seg.Frg;
            Recycle(seg);
            if (frg == 0) break;
        }
        MoveReceiveBufferToQueue();
        // The window was full and is open again: tell the peer at once instead of waiting for its probe.
        if (receiveQueue.Count < ReceiveWindow && recover) probe |= AskTell;
        return offset;
    }

    /// <summary>
    /// Takes one datagram from the peer at the given time, so that the round trips it measures are not stretched
    /// by the wait since the last <see cref="Update"/>. False when it is not a well-formed datagram of this conversation.
    /// </summary>
    public bool Input(ReadOnlySpan<byte> data, uint nowMs)
    {
        if (updated) current = nowMs;
        return Input(data);
    }

    /// <summary>Takes one datagram from the peer. False when it is not a well-formed datagram of this conversation.</summary>
    public bool Input(ReadOnlySpan<byte> data)
    {
        if (data.Length < KcpSegmentHeader.Size) return false;
        uint prevUna = sndUna;
        while (data.Length >= KcpSegmentHeader.Size)
        {
            var h = KcpSegmentHeader.Read(data);
            data = data[KcpSegmentHeader.Size..];
            if (h.Conversation != Conversation) return false;
            if (h.Length > (uint)data.Length) return false;
            if (h.Command is < KcpCommand.Push or > KcpCommand.WindowTell) return false;
            RemoteWindow = h.Window;
            ParseUna(h.Unacknowledged);
            ShrinkBuffer();
            switch (h.Command)
            {
                case KcpCommand.Ack:
                    if (Diff(current, h.Timestamp) >= 0) UpdateRtt(Diff(current, h.Timestamp));
                    ParseAck(h.SequenceNumber, h.Timestamp);
                    ShrinkBuffer();
                    break;
                case KcpCommand.Push:
                    windowRetells = 0;
                    if (Diff(h.SequenceNumber, rcvNxt + ReceiveWindow) < 0)
                    {
                        // Ack also what we already have: the peer's copy of our ack may have been lost.
                        ackList.Add((h.SequenceNumber, h.Timestamp));
                        if (Diff(h.SequenceNumber, rcvNxt) >= 0)
                        {
                            var seg = NewSegment((int)h.Length);
                            data[..(int)h.Length].CopyTo(seg.Data);
                            seg.Sn = h.SequenceNumber;
                            seg.Frg = h.Fragment;
                            seg.Ts = h.Timestamp;
                            ParseData(seg);
                        }
                    }
                    break;
                case KcpCommand.WindowAsk:
                    probe |= AskTell;
                    break;
                case KcpCommand.WindowTell:
                    break;
            }
            data = data[(int)h.Length..];
        }
        if (Diff(sndUna, prevUna) > 0 && cwnd < RemoteWindow) GrowCongestionWindow();
        return true;
    }

    void GrowCongestionWindow()
    {
        uint mss = (uint)Mss;
        if (cwnd < ssthresh)
        {
            cwnd++;
            incr += mss;
        }
        else
        {
            if (incr < mss) incr = mss;
            incr += mss * mss / incr + mss / 16;
            if ((cwnd + 1) * mss <= incr) cwnd = (incr + mss - 1) / Math.Max(mss, 1);
        }
        if (cwnd > RemoteWindow)
        {
            cwnd = RemoteWindow;
            incr = RemoteWindow * mss;
        }
    }

    void UpdateRtt(int rtt)
    {
        if (rxSrtt == 0)
        {
            rxSrtt = rtt;
            rxRttVal = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - rxSrtt);
            rxRttVal = (3 * rxRttVal + delta) / 4;
            rxSrtt = (7 * rxSrtt + rtt) / 8;
            if (rxSrtt < 1) rxSrtt = 1;
        }
        long rto = rxSrtt + Math.Max(interval, 4u * (uint)rxRttVal);
        rxRto = (uint)Math.Clamp(rto, rxMinRto, RtoMax);
    }

    void ParseUna(uint una)
    {
        while (sendBuffer.First is { } node && Diff(una, node.Value.Sn) > 0)
        {
            sendBuffer.RemoveFirst();
            Recycle(node.Value);
        }
    }

    /// <summary>
    /// Takes the acked segment out, and counts one skip over every segment before it, in the same walk: a batch
    /// of acks that skips a lost segment has it resent at once rather than one count per datagram.
    /// </summary>
    void ParseAck(uint sn, uint ts)
    {
        if (Diff(sn, sndUna) < 0 || Diff(sn, sndNxt) >= 0) return;
        for (var node = sendBuffer.First; node != null; node = node.Next)
        {
            var seg = node.Value;
            if (seg.Sn == sn)
            {
                sendBuffer.Remove(node);
                Recycle(seg);
                return;
            }
            if (Diff(sn, seg.Sn) < 0) return;
            if (FastResend > 0)
            {
                if (++seg.FastAck >= FastResend) fastResendDue = true;
            }
            // Without a threshold, a segment counts as lost once one sent no earlier than its last copy is
            // acknowledged past it; it goes again at the next flush rather than after its whole timeout.
            else if (Diff(ts, seg.Ts) >= 0) seg.FastAck = 1;
        }
    }

    void ShrinkBuffer() => sndUna = sendBuffer.First?.Value.Sn ?? sndNxt;

    void ParseData(Segment seg)
    {
        uint sn = seg.Sn;
        if (Diff(sn, rcvNxt + ReceiveWindow) >= 0 || Diff(sn, rcvNxt) < 0)
        {
            Recycle(seg);
            return;
        }
        var node = receiveBuffer.Last;
        while (node != null && Diff(node.Value.Sn, sn) > 0) node = node.Previous;
        if (node != null && node.Value.Sn == sn) Recycle(seg); // duplicate
        else if (node == null) receiveBuffer.AddFirst(seg);
        else receiveBuffer.AddAfter(node, seg);
        MoveReceiveBufferToQueue();
    }

    void MoveReceiveBufferToQueue()
    {
        while (receiveBuffer.First is { } node && node.Value.Sn == rcvNxt && receiveQueue.Count < ReceiveWindow)
        {
            receiveBuffer.RemoveFirst();
            receiveQueue.Enqueue(node.Value);
            rcvNxt++;
        }
    }

    // ---- timers and flushing -----------------------------------------------------------------

    /// <summary>Drives the timers with the current time in milliseconds; flushes when the interval has passed.</summary>
    public void Update(uint nowMs)
    {
        current = nowMs;
        if (!updated)
        {
            updated = true;
            tsFlush = current;
        }
        int slap = Diff(current, tsFlush);
        if (slap >= 10000 || slap < -10000)
        {
            tsFlush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            tsFlush += interval;
            if (Diff(current, tsFlush) >= 0) tsFlush = current + interval;
            Flush();
        }
        else if (ResendDue())
        {
            // A segment's timer has run out: resend it now rather than at the next interval.
            Flush();
        }
    }

    bool ResendDue()
    {
        foreach (var seg in sendBuffer)
            if (seg.Xmit > 0 && Diff(current, seg.ResendTs) >= 0) return true;
        return false;
    }

    /// <summary>When <see cref="Update"/> next has work to do, on the same millisecond clock: now, or the next flush or resend.</summary>
    public uint Check(uint nowMs)
    {
        if (!updated) return nowMs;
        int untilFlush = Diff(tsFlush, nowMs);
        if (untilFlush >= 10000 || untilFlush < -10000 || untilFlush <= 0) return nowMs;
        int minimal = Math.Min(untilFlush, (int)interval);
        foreach (var seg in sendBuffer)
        {
            int untilResend = Diff(seg.ResendTs, nowMs);
            if (untilResend <= 0) return nowMs;
            if (untilResend < minimal) minimal = untilResend;
        }
        return nowMs + (uint)minimal;
    }

    int FreeReceiveWindow() => receiveQueue.Count < ReceiveWindow ? (int)ReceiveWindow - receiveQueue.Count : 0;

    /// <summary>
    /// Flushes now when something should not wait for the next interval: acks of what arrived, new messages the
    /// windows let go (after a send, or once acks have moved the window on), or a window probe. Callers run it
    /// after a batch of <see cref="Input"/> and after <see cref="Send"/>, as a stream socket sends at once.
    /// </summary>
    public void FlushIfPending()
    {
        if (!updated) return;
        if (ackList.Count > 0 || probe != 0 || fastResendDue || (sendQueue.Count > 0 && Diff(sndNxt, sndUna + SendLimit()) < 0)) Flush();
    }

    /// <summary>How many segments may be in flight: the smaller flow window and, when it applies, the congestion window.</summary>
    uint SendLimit()
    {
        uint window = Math.Min(SendWindow, RemoteWindow);
        return NoCongestionWindow ? window : Math.Min(window, Math.Max(cwnd, 1));
    }

    /// <summary>Sends pending acks, probes and due segments now.</summary>
    public void Flush()
    {
        if (!updated) return;
        int offset = 0;
        // The header field is 16 bits; a larger window is advertised as its largest value.
        ushort wnd = (ushort)Math.Min(FreeReceiveWindow(), ushort.MaxValue);
        // A window that opens again after we told the peer it was shut must reach the peer, or the peer waits
        // seconds for its own probe: it is told at the next few flushes, until the peer sends again.
        if (wnd == 0) windowRetells = 8;
        else if (windowRetells > 0)
        {
            windowRetells--;
            probe |= AskTell;
        }
        var header = new KcpSegmentHeader { Conversation = Conversation, Window = wnd, Unacknowledged = rcvNxt };

        header.Command = KcpCommand.Ack;
        foreach (var (sn, ts) in ackList)
        {
            FlushIfFull(ref offset, KcpSegmentHeader.Size);
            header.SequenceNumber = sn;
            header.Timestamp = ts;
            header.Write(buffer.AsSpan(offset));
            offset += KcpSegmentHeader.Size;
        }
        ackList.Clear();
        header.SequenceNumber = 0;
        header.Timestamp = 0;

        if (RemoteWindow == 0)
        {
            if (probeWait == 0)
            {
                // The peer's news that its window opened again may be lost: ask after one retransmission timeout
                // rather than seconds later, and less often each time it stays shut.
                probeWait = Math.Max(rxRto, interval);
                tsProbe = current + probeWait;
            }
            else if (Diff(current, tsProbe) >= 0)
            {
                probeWait = Math.Min(probeWait + probeWait / 2, ProbeLimit);
                tsProbe = current + probeWait;
                probe |= AskSend;
            }
        }
        else
        {
            tsProbe = 0;
            probeWait = 0;
        }
        if ((probe & AskSend) != 0) WriteControl(ref offset, ref header, KcpCommand.WindowAsk);
        if ((probe & AskTell) != 0) WriteControl(ref offset, ref header, KcpCommand.WindowTell);
        probe = 0;

        uint window = Math.Min(SendWindow, RemoteWindow);
        if (!NoCongestionWindow) window = Math.Min(window, cwnd);
        while (Diff(sndNxt, sndUna + window) < 0 && sendQueue.Count > 0)
        {
            var seg = sendQueue.Dequeue();
            seg.Sn = sndNxt++;
            seg.Ts = current;
            seg.ResendTs = current;
            seg.Rto = rxRto;
            seg.FastAck = 0;
            seg.Xmit = 0;
            sendBuffer.AddLast(seg);
        }

        fastResendDue = false;
        uint resent = FastResend > 0 ? (uint)FastResend : 1;
        bool lost = false, change = false;
        header.Command = KcpCommand.Push;
        foreach (var seg in sendBuffer)
        {
            bool send = false;
            if (seg.Xmit == 0)
            {
                send = true;
                seg.Xmit++;
                seg.Rto = rxRto;
                seg.ResendTs = current + seg.Rto;
            }
            else if (Diff(current, seg.ResendTs) >= 0)
            {
                send = true;
                seg.Xmit++;
                Retransmissions++;
                if (noDelay == 0) seg.Rto += rxRto;
                else seg.Rto += rxRto / 2;
                seg.ResendTs = current + seg.Rto;
                lost = true;
            }
            else if (seg.FastAck >= resent && (FastLimit <= 0 || seg.Xmit <= FastLimit))
            {
                send = true;
                seg.Xmit++;
                Retransmissions++;
                seg.FastAck = 0;
                seg.ResendTs = current + seg.Rto;
                change = true;
            }
            if (!send) continue;
            FlushIfFull(ref offset, KcpSegmentHeader.Size + seg.Length);
            header.Fragment = (byte)seg.Frg;
            header.Timestamp = current;
            header.SequenceNumber = seg.Sn;
            header.Length = (uint)seg.Length;
            seg.Ts = current;
            header.Write(buffer.AsSpan(offset));
            offset += KcpSegmentHeader.Size;
            seg.Data.AsSpan(0, seg.Length).CopyTo(buffer.AsSpan(offset));
            offset += seg.Length;
            if (seg.Xmit >= DeadLink) IsDead = true;
        }
        if (offset > 0) output(buffer, offset);

        if (change)
        {
            uint inflight = sndNxt - sndUna;
            ssthresh = Math.Max(inflight / 2, ThresholdMin);
            cwnd = ssthresh + resent;
            incr = cwnd * (uint)Mss;
        }
        if (lost)
        {
            ssthresh = Math.Max(cwnd / 2, ThresholdMin);
            cwnd = 1;
            incr = (uint)Mss;
        }
        if (cwnd < 1)
        {
            cwnd = 1;
            incr = (uint)Mss;
        }
    }

    void WriteControl(ref int offset, ref KcpSegmentHeader header, KcpCommand command)
    {
        FlushIfFull(ref offset, KcpSegmentHeader.Size);
        header.Command = command;
        header.Write(buffer.AsSpan(offset));
        offset += KcpSegmentHeader.Size;
    }

    void FlushIfFull(ref int offset, int needed)
    {
        if (offset + needed <= Mtu) return;
        output(buffer, offset);
        offset = 0;
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>a − b on the wrapping 32-bit clock and sequence space.</summary>
    static int Diff(uint a, uint b) => (int)(a - b);

    Segment NewSegment(int size)
    {
        var seg = segmentPool.Count > 0 ? segmentPool.Pop() : new Segment();
        if (seg.Data == null || seg.Data.Length < size) seg.Data = new byte[Math.Max(size, 64)];
        seg.Length = size;
        seg.Sn = seg.Frg = seg.Ts = seg.ResendTs = seg.Rto = seg.FastAck = seg.Xmit = 0;
        return seg;
    }

    void Recycle(Segment seg)
    {
        if (segmentPool.Count < 1024) segmentPool.Push(seg);
    }
}
