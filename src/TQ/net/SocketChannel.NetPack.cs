/*
 * Holds the channel's two queue records: outgoing packets and errors. Senders take a pack from
 * CreateNetPack, the channel serializes it, and RecycleNetPack empties it for reuse. Because the
 * payload array is kept, it may be longer than the packet, and only its first packDataLength bytes
 * count.
 */
namespace TQ;

public partial class SocketChannel
{
    /// <summary>One outgoing packet; packs and their payload arrays are pooled, and a payload array only grows.</summary>
    public class NetPack
    {
        public uint group;
        public byte cmd;
        public int seq;
        public byte[] data;
        public int packDataLength;

        // Used from the main thread only.
        static readonly Stack<NetPack> packPools = new();

        public NetPack(int s, uint g, byte c, byte[] d) => Init(s, g, c, d);

        public void Init(int s, uint g, byte c, byte[] d)
        {
            if (d == null) throw new ArgumentNullException(nameof(d));
            seq = s;
            cmd = c;
            group = g;
            packDataLength = d.Length;
            // An empty packet leaves the old array as it is; the length of 0 is what marks it
            // empty.
            if (packDataLength <= 0) return;
            if (data == null || data.Length < packDataLength)
            {
                var grown = new byte[packDataLength];
                if (data != null) Buffer.BlockCopy(data, 0, grown, 0, data.Length);
                data = grown;
            }
            Buffer.BlockCopy(d, 0, data, 0, packDataLength);
            // Clears what a longer earlier packet left: 30 bytes put into an array of 100 zero
            // bytes 30 to 99.
            Array.Clear(data, packDataLength, data.Length - packDataLength);
        }

        public void Reset()
        {
            packDataLength = 0;
            seq = 0;
            group = 0;
            cmd = 0;
        }

        public static NetPack CreateNetPack(int seq, uint group, byte cmd, byte[] data)
        {
            // Checked before Pop, so a failing call does not lose a pooled pack.
            if (data == null) throw new ArgumentNullException(nameof(data));
            if (packPools.Count == 0) return new NetPack(seq, group, cmd, data);
            var pack = packPools.Pop();
            pack.Init(seq, group, cmd, data);
            return pack;
        }

        public static void RecycleNetPack(NetPack pack)
        {
            if (pack == null) return;
            pack.Reset();
            // The caller must not use the pack afterwards or recycle it twice, or two packets
            // would share one object.
            packPools.Push(pack);
        }

        internal static int PooledCount => packPools.Count;
    }

    /// <summary>A failure waiting for the main thread.</summary>
    public struct ErrorMessage
    {
        public int code;
        public string content;

        public ErrorMessage(int code, string content)
        {
            this.code = code;
            this.content = content;
        }
    }
}
