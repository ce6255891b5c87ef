/*
 * Fixes the wire format byte by byte: a 4-byte little-endian body length, then an encrypted body
 * of sequence number, group and payload, with group 0 sent as bare clear payload. Codec builds a
 * message service with its own send and receive streams, Message fills an outgoing record, and
 * Keystream recomputes the expected cipher bytes independently, so that the codec is not tested
 * against itself. Further tests cover refused lengths, short bodies, buffer reuse, record
 * resetting and the clock helpers.
 */
using System.Security.Cryptography;
using Xunit;

namespace TQ.Net.Tests;

public class FrameTests
{
    /// <summary>
    /// Serves as both AES key and starting counter. It is shared by the tests, so whatever advances
    /// a counter must be given a clone.
    /// </summary>
    private static readonly byte[] Key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");

    /// <summary>Keystream straight from the block cipher, to check the codec against.</summary>
    private static byte[] Keystream(int length, int skip = 0)
    {
        using var aes = Aes.Create();
        aes.Key = Key;
        var counter = (byte[])Key.Clone();
        var stream = new List<byte>();
        while (stream.Count < skip + length)
        {
            stream.AddRange(aes.EncryptEcb(counter, PaddingMode.None));
            // Adds one to a big-endian number: a byte that overflows to 0 passes the carry to the
            // byte on its left, and the loop stops at the first that does not.
            for (int i = 15; i >= 0 && ++counter[i] == 0; i--) { }
        }
        return stream.Skip(skip).Take(length).ToArray();
    }

    private static NetChannelMessageService Codec()
    {
        var codec = new NetChannelMessageService();
        // Each direction has its own counter copy; with a shared array, sending would move the
        // receive stream out of step.
        codec.SetEncrypt(new NetAesEncrypt((byte[])Key.Clone()) { aesKey = Key });
        codec.SetDecrypt(new NetAesEncrypt((byte[])Key.Clone()) { aesKey = Key });
        return codec;
    }

    private static NetOutgoingMessage Message(uint group, uint seq, byte[] payload, byte cmd = 0)
    {
        var message = new NetOutgoingMessage { Seq = seq };
        message.Encode(group, cmd, payload);
        return message;
    }

    private static byte[] Xor(byte[] a, byte[] b) => a.Zip(b, (x, y) => (byte)(x ^ y)).ToArray();

    [Fact]
    public void A_data_frame_is_the_length_then_the_encrypted_header_and_payload()
    {
        var stream = new MemoryStream();
        Assert.True(Codec().Serialize(Message(1, 5, new byte[] { 1, 2, 3 }), stream));
        // Sequence 5 and group 1 take four little-endian bytes each, followed by three payload
        // bytes. That is 11 bytes, hence the prefix 0B000000, which itself stays in clear.
        var clear = Convert.FromHexString("0500000001000000010203");
        Assert.Equal(Convert.FromHexString("0B000000").Concat(Xor(clear, Keystream(11))).ToArray(), stream.ToArray());
    }

    [Fact]
    public void Group_zero_leaves_in_clear_and_does_not_move_the_send_stream()
    {
        var codec = Codec();
        var payload = Enumerable.Range(0, 128).Select(i => (byte)i).ToArray();
        var stream = new MemoryStream();
        Assert.True(codec.Serialize(Message(0, 0, payload), stream));
        // The prefix 0x80 is 128, the payload alone, so a group 0 frame has no 8-byte header.
        Assert.Equal(new byte[] { 0x80, 0, 0, 0 }.Concat(payload).ToArray(), stream.ToArray());
        stream.SetLength(0);
        codec.Serialize(Message(9, 1, Array.Empty<byte>()), stream);
        // The next frame must match the keystream from its very first byte, which proves that the
        // clear frame used none of it.
        Assert.Equal(Xor(Convert.FromHexString("0100000009000000"), Keystream(8)), stream.ToArray().Skip(4).ToArray());
    }

    [Fact]
    public void The_command_byte_never_reaches_the_wire()
    {
        var a = new MemoryStream();
        var b = new MemoryStream();
        Codec().Serialize(Message(7, 2, new byte[] { 9, 0, 9 }, cmd: 1), a);
        Codec().Serialize(Message(7, 2, new byte[] { 9, 0, 9 }, cmd: 200), b);
        Assert.Equal(a.ToArray(), b.ToArray());
    }

    [Fact]
    public void A_data_frame_without_a_send_stream_fails_and_leaves_no_bytes()
    {
        var stream = new MemoryStream();
        stream.Write(new byte[] { 1, 2 });
        Assert.False(new NetChannelMessageService().Serialize(Message(3, 1, new byte[] { 1 }), stream));
        // The two bytes already in the stream must survive a failed frame, with no length prefix
        // left behind them.
        Assert.Equal(new byte[] { 1, 2 }, stream.ToArray());
    }

    /// <summary>
    /// Zero means the four length bytes have not all arrived, and those present stay in the buffer.
    /// Minus one means a refused length (zero, negative or above the cap), with its four bytes
    /// consumed. A length equal to the cap passes, and "10000000AA" gives 16 with one body byte
    /// still unread.
    /// </summary>
    [Theory]
    [InlineData("000000", 0, 3)]
    [InlineData("00000000", -1, 0)]
    [InlineData("FFFFFFFF", -1, 0)]
    [InlineData("10000000AA", 16, 1)]
    [InlineData("01040000", -1, 0)] // 1025 bytes: above the cap set below
    [InlineData("00040000", 1024, 0)]
    public void Reading_a_body_length(string bytes, int expected, int left)
    {
        var buffer = new CircularBuffer(16);
        buffer.Write(Convert.FromHexString(bytes));
        var codec = new NetChannelMessageService { MaxBodyLength = 1024 };
        Assert.Equal(expected, codec.ReadBodyLength(buffer));
        Assert.Equal(left, buffer.HowManyCanRead);
    }

    /// <summary>
    /// The sequence number and group take 8 bytes, so 8 is the shortest valid body, with an empty
    /// payload, and 7 is refused.
    /// </summary>
    [Theory]
    [InlineData(8, true, 0)]
    [InlineData(11, true, 3)]
    [InlineData(7, false, 0)]
    public void Reading_a_received_body(int length, bool ok, int payload)
    {
        var clear = Convert.FromHexString("0300000004000000AABBCC").Concat(new byte[8]).Take(length).ToArray();
        var message = new NetIncomingMessage(NetIncomingMessageType.Data);
        message.SetBuffer(Xor(clear, Keystream(length)));
        Assert.Equal(ok, Codec().Deserialize(message, 0));
        if (!ok) return;
        Assert.Equal(3u, message.Seq);
        Assert.Equal(4u, message.Group);
        // The command is not carried in the frame, so a received record shows 0.
        Assert.Equal(0u, message.CMD);
        Assert.Equal(clear.Skip(8).ToArray(), message.Data);
        Assert.Equal(payload, message.Data.Length);
    }

    [Fact]
    public void Encode_reuses_the_buffer_and_zeroes_its_tail()
    {
        var message = new NetOutgoingMessage { Data = Enumerable.Repeat((byte)0xEE, 10).ToArray() };
        // Three bytes fit into the 10-byte array, which is kept, so PackDataLength and not
        // Data.Length says how much is payload. The zeroed tail keeps old 0xEE bytes out. The
        // 12-byte payload below no longer fits and gets a larger array.
        message.Encode(4, 2, new byte[] { 1, 2, 3 });
        Assert.Equal(10, message.Data.Length);
        Assert.Equal(new byte[] { 1, 2, 3, 0, 0, 0, 0, 0, 0, 0 }, message.Data);
        Assert.Equal(3, message.PackDataLength);
        message.Encode(4, 2, new byte[12]);
        Assert.Equal(12, message.Data.Length);
    }

    [Fact]
    public void Resetting_an_incoming_record_keeps_its_status()
    {
        var message = new NetIncomingMessage(NetIncomingMessageType.StatusChange)
        {
            ConnectStatus = NetConnectStatus.Connected, ErrorCode = 20003, Seq = 4, Group = 5,
        };
        // Reset clears the numbers and data and puts type and error code back to Error and -1, but
        // leaves ConnectStatus as it was.
        message.Reset();
        Assert.Equal(-1, message.ErrorCode);
        Assert.Equal(NetIncomingMessageType.Error, message.MessageType);
        Assert.Equal(NetConnectStatus.Connected, message.ConnectStatus);
        Assert.Equal(0u, message.Seq);
        Assert.Null(message.Data);
    }

    [Fact]
    public void Net_time_is_monotonic_and_client_now_follows_utc()
    {
        double a = NetTime.Now;
        Thread.Sleep(2);
        Assert.True(NetTime.Now > a);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // One second of slack either way allows for the time between the two clock readings.
        Assert.InRange(NetTime.ClientNow(), now - 1000, now + 1000);
        Assert.InRange(NetTime.ClientNowSeconds(), now / 1000 - 1, now / 1000 + 1);
    }
}
