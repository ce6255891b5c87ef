using System.Buffers.Binary;
using System.IO.Compression;

namespace TQ;

/// <summary>
/// The socket channel's frames. Client frame: a 4-byte length L, then group (most significant byte first),
/// sequence number and payload, encrypted with RC4 unless group and cmd are both 0. Server frame: a 4-byte
/// length, then a body whose decrypted header is 8 bytes (byte 1 the compress flag, byte 2 the group,
/// byte 3 the cmd), then the payload, zlib-format when flagged.
/// </summary>
public class SocketChannelHelper : ISocketChannelHelper
{
    readonly bool isLittleEndian;
#pragma warning disable CS0414 // kept for the scripts; no frame reads it
    bool isCompress;
#pragma warning restore CS0414
    Rc4Encrypt rc4Encrypt;

    public SocketChannelHelper(bool isLittleEndian)
    {
        this.isLittleEndian = isLittleEndian;
        isCompress = false;
    }

    public int HeaderLength => 4;
    public int InfoLength => 4;

    public void SetRc4Encrypt(Rc4Encrypt rc4Encrypt) => this.rc4Encrypt = rc4Encrypt;

    public void Shutdown() { }

    // A little-endian host writes network (big-endian) order; a big-endian host writes the reverse.
    void WriteOrdered(Span<byte> destination, int value)
    {
        if (isLittleEndian) BinaryPrimitives.WriteInt32BigEndian(destination, value);
        else BinaryPrimitives.WriteInt32LittleEndian(destination, value);
    }

    int ReadOrdered(ReadOnlySpan<byte> source) =>
        isLittleEndian ? BinaryPrimitives.ReadInt32BigEndian(source) : BinaryPrimitives.ReadInt32LittleEndian(source);

    public bool Serialize(SocketChannel.NetPack pack, Stream destination)
    {
        int n = pack.packDataLength;
        var prefix = new byte[4];
        WriteOrdered(prefix, n + 8);
        destination.Write(prefix, 0, 4);

        var body = new byte[n + 8];
        BinaryPrimitives.WriteUInt32BigEndian(body, pack.group);
        WriteOrdered(body.AsSpan(4), pack.seq);
        if (n > 0) Buffer.BlockCopy(pack.data, 0, body, 8, n);
        if (pack.group != 0 || pack.cmd != 0)
        {
            if (rc4Encrypt == null) Engine.Core.Log.Error("SocketChannelHelper.Serialize() Error! Rc4Encrypt is null");
            else body = rc4Encrypt.EncryptBytes(body);
        }
        destination.Write(body, 0, body.Length);
        return true;
    }

    /// <summary>The next body length taken from the buffer: 0 when fewer than 4 bytes wait, -1 for a length the stream cannot carry.</summary>
    public int DeserializeHeader(ICircularBuffer<byte> receiveBuffer)
    {
        if (receiveBuffer.HowManyCanRead < 4) return 0;
        int length = ReadOrdered(receiveBuffer.Read(4));
        if (length <= 0 || length > SocketChannelSettings.MaxFrameLength) return -1;
        return length;
    }

    public bool UnPack(ref byte[] body, ref uint group, ref int cmd)
    {
        if (body == null || body.Length < 8)
            throw new InvalidDataException($"a socket body of {body?.Length ?? 0} bytes is shorter than its 8-byte header");
        bool compressed = body[1] != 0;
        group = body[2];
        cmd = body[3];
        body = body.AsSpan(8).ToArray();
        if (compressed) body = DeCompressBuffer(body);
        return true;
    }

    /// <summary>Inflates zlib-format data; more than the configured cap of output is refused.</summary>
    public static byte[] DeCompressBuffer(byte[] byteArray)
    {
        int cap = SocketChannelSettings.MaxInflatedLength;
        using var input = new MemoryStream(byteArray);
        using var inflater = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = inflater.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + n > cap) throw new InvalidDataException($"a payload inflates to more than {cap} bytes");
            output.Write(chunk, 0, n);
        }
        return output.ToArray();
    }
}
