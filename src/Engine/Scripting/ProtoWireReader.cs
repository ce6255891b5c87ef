namespace Engine.Scripting;

/// <summary>
/// Reads protobuf wire data in place: a nested message, map entry or packed list is the same buffer under a
/// narrower limit, so nothing is copied but the strings handed out. Every length is checked against what is
/// left; a length, tag or varint that does not fit is a <see cref="ProtoWireException"/>.
/// </summary>
internal sealed class ProtoWireReader
{
    const int MaxGroupDepth = 100;

    readonly byte[] data;
    int pos;
    int limit;

    internal ProtoWireReader(byte[] data)
    {
        this.data = data;
        limit = data.Length;
    }

    internal bool AtLimit => pos >= limit;

    /// <summary>Narrows the reader to the next <paramref name="length"/> bytes; returns the limit to restore.</summary>
    internal int PushLimit(int length)
    {
        int old = limit;
        limit = pos + length;
        return old;
    }

    internal void PopLimit(int old)
    {
        if (pos != limit) throw new ProtoWireException($"{limit - pos} bytes left unread at the end of a nested message");
        limit = old;
    }

    /// <summary>The next tag, or 0 at the limit.</summary>
    internal uint ReadTag()
    {
        if (pos >= limit) return 0;
        ulong tag = ReadVarint();
        if (tag > uint.MaxValue) throw new ProtoWireException($"tag {tag} is out of range");
        if (tag >> 3 == 0) throw new ProtoWireException("tag with field number 0");
        return (uint)tag;
    }

    internal ulong ReadVarint()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (pos >= limit) throw new ProtoWireException("truncated varint");
            byte b = data[pos++];
            // The tenth byte has room for one bit; more would be dropped.
            if (shift == 63 && b > 1) throw new ProtoWireException("varint larger than 64 bits");
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new ProtoWireException("varint longer than 10 bytes");
    }

    internal uint ReadFixed32()
    {
        Need(4);
        uint v = BitConverter.ToUInt32(data, pos);
        if (!BitConverter.IsLittleEndian) v = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
        pos += 4;
        return v;
    }

    internal ulong ReadFixed64()
    {
        Need(8);
        ulong v = BitConverter.ToUInt64(data, pos);
        if (!BitConverter.IsLittleEndian) v = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
        pos += 8;
        return v;
    }

    /// <summary>A length prefix; refused when it reaches past the limit (so also any of 2^31 and above).</summary>
    internal int ReadLength()
    {
        ulong n = ReadVarint();
        if (n > (ulong)(limit - pos)) throw new ProtoWireException($"length {n} goes past the end of the message ({limit - pos} bytes left)");
        return (int)n;
    }

    /// <summary>A copy of the next length-delimited value.</summary>
    internal byte[] ReadBytes()
    {
        int n = ReadLength();
        var copy = data.AsSpan(pos, n).ToArray();
        pos += n;
        return copy;
    }

    internal void Skip(int wireType, int fieldNumber, int depth = 0)
    {
        switch (wireType)
        {
            case 0: ReadVarint(); return;
            case 1: Need(8); pos += 8; return;
            case 2: pos += ReadLength(); return;
            case 5: Need(4); pos += 4; return;
            case 3:
                if (depth >= MaxGroupDepth) throw new ProtoWireException($"groups nested deeper than {MaxGroupDepth}");
                while (true)
                {
                    uint tag = ReadTag();
                    if (tag == 0) throw new ProtoWireException("group without its end");
                    int number = (int)(tag >> 3), wire = (int)(tag & 7);
                    if (wire == 4)
                    {
                        if (number != fieldNumber) throw new ProtoWireException($"group {fieldNumber} ended by {number}");
                        return;
                    }
                    Skip(wire, number, depth + 1);
                }
            case 4: throw new ProtoWireException($"end of group {fieldNumber} without its start");
            default: throw new ProtoWireException($"wire type {wireType} does not exist");
        }
    }

    void Need(int n)
    {
        if (limit - pos < n) throw new ProtoWireException("truncated message");
    }
}

/// <summary>Wire data that is not a well-formed message.</summary>
internal sealed class ProtoWireException : Exception
{
    internal ProtoWireException(string message) : base(message) { }
}
