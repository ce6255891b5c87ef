/*
 * Pins down the containers and records a connection is built on: the byte and generic ring
 * buffers, the locked queue, the configuration defaults and the message pools. The ring tests
 * follow read position, write position and state through wrapping, filling, emptying and refused
 * calls. The queue tests force growth both with and without a wrapped head. The last test pushes
 * more records into a connection than its pools hold, then takes some back out to see what a
 * recycled record looks like.
 */
using Engine.Scripting.Tests;
using Xunit;

namespace TQ.Net.Tests;

public class ContainerTests
{
    [Fact]
    public void Ring_buffer_wraps_and_reads_back_in_order()
    {
        // With capacity 8, writing 6 and reading 4 leaves the read position at 4 and the write
        // position at 6. The next 5 bytes split: 7 and 8 go to slots 6 and 7, then 9, 10 and 11 to
        // slots 0 to 2. The write position is then 3, with 2 + 5 = 7 bytes readable and 1 slot
        // free.
        var ring = new CircularBuffer(8);
        ring.Write(new byte[] { 1, 2, 3, 4, 5, 6 });
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, ring.Read(4));
        ring.Write(new byte[] { 7, 8, 9, 10, 11 });
        // ReadAhead means the write position has wrapped and now lies behind the read position.
        Assert.Equal(CircularBuffer.State.ReadAhead, ring.EState);
        Assert.Equal((4, 3, 7, 1), (ring.ReadPosition, ring.WritePosition, ring.HowManyCanRead, ring.HowManyCanWrite));
        Assert.Equal(new byte[] { 7, 8 }, ring.Array[6..8]);
        Assert.Equal(new byte[] { 9, 10, 11 }, ring.Array[0..3]);
        Assert.Equal(new byte[] { 5, 6, 7, 8, 9, 10, 11 }, ring.Read(7));
        Assert.Equal(CircularBuffer.State.ReadEqualWrite, ring.EState);
        // Reading 7 from position 4 ends at (4 + 7) mod 8 = 3, level with the write position.
        // Emptying the ring does not move the positions back to 0.
        Assert.Equal((3, 3), (ring.ReadPosition, ring.WritePosition));
    }

    [Fact]
    public void A_ring_a_script_makes_with_a_negative_size_fails_naming_the_constructor()
    {
        // The constructor is called from Lua, so the failure arrives as script error text. It must
        // name the type and not carry the wording of a null reference, argument range or
        // arithmetic exception.
        using var lua = new LuaTestEnvironment();
        string error = lua.ErrorOf("CS.TQ.CircularBuffer(-1)");
        Assert.Contains("CircularBuffer: ", error);
        Assert.DoesNotContain("Object reference not set", error);
        Assert.DoesNotContain("Specified argument", error);
        Assert.DoesNotContain("Arithmetic operation", error);
    }

    [Fact]
    public void Ring_buffer_full_and_empty_keep_their_positions()
    {
        var ring = new CircularBuffer(4);
        ring.Write(new byte[] { 1, 2, 3, 4 });
        // Equal positions can mean full or empty, so the state tells them apart: WriteEqualRead is
        // full, ReadEqualWrite is empty.
        Assert.Equal(CircularBuffer.State.WriteEqualRead, ring.EState);
        // A full ring refuses even an empty write, because the state is checked whatever the
        // length.
        Assert.Equal("Write error", Assert.Throws<InvalidOperationException>(() => ring.Write(Array.Empty<byte>())).Message);
        // Moving by zero must not flip the state: a full ring whose positions are equal would
        // otherwise be taken for an empty one.
        ring.MoveReadPosition(0);
        Assert.Equal(CircularBuffer.State.WriteEqualRead, ring.EState);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, ring.Read(4));
        Assert.Equal(CircularBuffer.State.ReadEqualWrite, ring.EState);
        Assert.Equal((0, 0), (ring.ReadPosition, ring.WritePosition));
        // The mirror case: an empty ring refuses even a read of zero bytes, though a zero move of
        // the write position is accepted and leaves all 4 slots free.
        Assert.Equal("read error", Assert.Throws<InvalidOperationException>(() => ring.Read(0)).Message);
        ring.MoveWritePosition(0);
        Assert.Equal(4, ring.HowManyCanWrite);
    }

    [Fact]
    public void Ring_buffer_refusals_leave_it_unchanged()
    {
        var ring = new CircularBuffer(4);
        ring.Write(new byte[] { 1, 2 });
        // Two of four slots are used, so 3 is one too many in either direction. Each refusal has
        // to come before any position changes, which the tuple check further down confirms.
        Assert.Equal("Can not write so many data to array", Assert.Throws<InvalidOperationException>(() => ring.Write(new byte[3])).Message);
        Assert.Equal("Can not read so many data from array", Assert.Throws<InvalidOperationException>(() => ring.Read(3)).Message);
        Assert.Equal("Write length large than space", Assert.Throws<InvalidOperationException>(() => ring.MoveWritePosition(3)).Message);
        Assert.StartsWith("Read length large than data's length", Assert.Throws<ArgumentOutOfRangeException>(() => ring.MoveReadPosition(3)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.MoveWritePosition(-1));
        // A zero-length read is fine as long as the ring holds data.
        Assert.Empty(ring.Read(0));
        Assert.Equal((2, 2, CircularBuffer.State.WriteAhead), (ring.HowManyCanRead, ring.HowManyCanWrite, ring.EState));
        ring.Reset();
        ring.Write(new byte[] { 9 });
        // Reset takes the write position back to 0, so the next byte lands in the first slot.
        Assert.Equal(9, ring.Array[0]);
    }

    [Fact]
    public void Generic_ring_buffer_behaves_alike()
    {
        ICircularBuffer<string> ring = new CircularBuffer<string>(3);
        ring.Write(new[] { "a", "b" });
        // Skipping "a" frees slot 0. "c" then fills slot 2 and "d" wraps into slot 0, which makes
        // the ring full with "b" as its oldest item.
        ring.MoveReadPosition(1);
        ring.Write(new[] { "c", "d" });
        Assert.Equal(CircularBuffer<string>.State.WriteEqualRead, ring.EState);
        Assert.Equal(new[] { "b", "c", "d" }, ring.Read(3));
    }

    [Fact]
    public void Locked_queue_grows_by_eight_and_keeps_order_across_the_wrap()
    {
        // A full queue grows by 8 rather than doubling: 2 + 8 = 10 here, 4 + 8 = 12 below.
        var queue = new NetSafeQueue<string>(2);
        queue.Enqueue("a");
        queue.Enqueue("b");
        queue.Enqueue("c");
        Assert.Equal(10, queue.Capacity);
        Assert.Equal(new[] { "a", "b", "c" }, queue.ToArray());

        var wrapped = new NetSafeQueue<int>(4);
        for (int i = 0; i < 4; i++) wrapped.Enqueue(i);
        // Removing 0 and 1 moves the head to slot 2, so 4 and 5 wrap into slots 0 and 1. Adding 6
        // then grows a wrapped queue, and the items must be copied out in queue order, not slot
        // order.
        wrapped.TryDequeue(out _);
        wrapped.TryDequeue(out _);
        wrapped.Enqueue(4);
        wrapped.Enqueue(5);
        wrapped.Enqueue(6);
        Assert.Equal(12, wrapped.Capacity);
        var drained = new List<int>();
        Assert.Equal(5, wrapped.TryDrain(drained));
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, drained);
        Assert.Equal(0, wrapped.Count);
        Assert.False(wrapped.TryDequeue(out _));
    }

    [Fact]
    public void Locked_queue_enqueue_first_and_contains()
    {
        var queue = new NetSafeQueue<string>(3);
        queue.Enqueue("x");
        queue.EnqueueFirst("first");
        Assert.True(queue.TryDequeue(out var item));
        Assert.Equal("first", item);
        Assert.False(queue.Contains(null));
        queue.Enqueue((string)null);
        // Null is an ordinary item, found only once it has been queued.
        Assert.True(queue.Contains(null));
        Assert.True(queue.Contains("x"));
        Assert.Equal("x", queue.TryPeek(0));
        queue.Clear();
        // Peeking into an empty queue gives the default value instead of throwing.
        Assert.Null(queue.TryPeek(0));

        // Inserting at the front of an empty queue is its own case, as there is no head item to
        // step back from.
        var empty = new NetSafeQueue<string>(2);
        empty.EnqueueFirst("only");
        Assert.Equal(new[] { "only" }, empty.ToArray());
    }

    [Fact]
    public void Connection_configuration_defaults()
    {
        var c = new NetConnectConfiguration(NetServiceType.TCPService, "0");
        Assert.Equal(("0", NetServiceType.TCPService), (c.UniqueIdentifier, c.ServiceType));
        Assert.Equal((8192, 8192, 20, 10), (c.SendBufferCapacity, c.ReceiveBufferCapacity, c.MessagePoolCapacity, c.AlreadySendMessageCacheCount));
        Assert.Equal((true, 30f, 3), (c.EnableHeartBeat, c.HeartBeatInterval, c.MaxHeartBeatMissCount));
        Assert.Equal((true, 3, 5f, 10f, 30f), (c.EnableSilenceReconnect, c.AutoReconnectCount, c.ReconnectBaseInterval, c.ReconnectTimeoutTime, c.ConnectTimeout));
        Assert.False(c.EnableStatistics);
        Assert.Equal("kudehl72586464PQMZtabcxy", c.InitializeExchangeRc4Key);
        Assert.False(c.IsMessageTypeEnabled(NetIncomingMessageType.DebugMessage));
        // A combined mask passes if one of its flags is enabled: debug alone is off, but warning
        // is on.
        Assert.True(c.IsMessageTypeEnabled(NetIncomingMessageType.WarningMessage | NetIncomingMessageType.DebugMessage));
        c.EnableMessageType(NetIncomingMessageType.DebugMessage);
        Assert.True(c.IsMessageTypeEnabled(NetIncomingMessageType.DebugMessage));
        c.DisableMessageType(NetIncomingMessageType.ErrorMessage);
        Assert.False(c.IsMessageTypeEnabled(NetIncomingMessageType.ErrorMessage));
        Assert.False(c.IsMessageTypeEnabled(NetIncomingMessageType.Error));
        var service = new NetConfiguration();
        Assert.Equal((NetServiceType.TCPService, "Service Thread"), (service.ServiceType, service.ThreadName));
        Assert.Equal(16 * 1024 * 1024, NetSettings.MaxFrameLength);
    }

    [Fact]
    public void Record_pools_are_capped_and_recycled_records_are_reset()
    {
        var connection = new TCPConnection(new NetConnectConfiguration(NetServiceType.TCPService, "0"));
        var fresh = connection.CreateIncomingMessage(NetIncomingMessageType.Data, new byte[1]);
        Assert.Equal(0, fresh.ErrorCode);
        // Of 25 records offered to each pool, 20 are kept, matching the MessagePoolCapacity
        // default; the surplus is dropped without an error.
        for (int i = 0; i < 25; i++) connection.Recycle(new NetIncomingMessage(NetIncomingMessageType.Data));
        for (int i = 0; i < 25; i++) connection.Recycle(new NetOutgoingMessage());
        Assert.Equal((20, 20), (connection.IncomingPoolCount, connection.OutgoingPoolCount));
        var reused = connection.CreateIncomingMessage(NetIncomingMessageType.Data, null);
        // The -1 shows that the record came from the pool, since resetting leaves that error code
        // while a newly built record starts at 0.
        Assert.Equal(-1, reused.ErrorCode);
        var outgoing = connection.CreateOutgoingMessage(NetOutgoingMessageType.UserData);
        Assert.Equal((0u, 0u, 0, NetOutgoingMessageType.UserData), (outgoing.Seq, outgoing.Group, outgoing.PackDataLength, outgoing.MessageType));
        Assert.Throws<InvalidCastException>(() => connection.RecycleMessage(new FakeIncoming()));
    }

    /// <summary>
    /// Implements the interface without being the connection's own record class, so that recycling
    /// it fails on the cast.
    /// </summary>
    internal sealed class FakeIncoming : INetIncomingMessage
    {
        public NetIncomingMessageType MessageType => NetIncomingMessageType.Data;
        public byte Version => 0;
        public bool IsCompress => false;
        public uint Seq => 0;
        public uint Group => 0;
        public uint CMD => 0;
        public byte[] Data => null;
        public int ErrorCode => 0;
        public string ErrorMsg => "";
        public NetConnectStatus ConnectStatus => NetConnectStatus.InvalidConnect;
        public long HeartbeatSyncTimestamp => 0;
    }
}
