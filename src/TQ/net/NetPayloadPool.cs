namespace TQ;

/// <summary>
/// Payload arrays of received messages, pooled by exact length: a message's payload is handed to the reader
/// as an array of its own length, so steady traffic of recurring sizes allocates none. Rented on the I/O
/// thread that cuts frames, returned by whichever thread recycles the message.
/// </summary>
public sealed class NetPayloadPool
{
    /// <summary>Longer payloads are rare enough to be made and dropped.</summary>
    public const int MaxPooledLength = 64 * 1024;
    public const int MaxArraysPerLength = 4096;
    public const long MaxPooledBytes = 16L * 1024 * 1024;

    private readonly Dictionary<int, Stack<byte[]>> free = new();
    private long pooledBytes;

    public long PooledBytes
    {
        get { lock (free) return pooledBytes; }
    }

    /// <summary>An array of exactly <paramref name="length"/> bytes; its content is undefined.</summary>
    public byte[] Rent(int length)
    {
        if (length == 0) return System.Array.Empty<byte>();
        if (length <= MaxPooledLength)
        {
            lock (free)
            {
                if (free.TryGetValue(length, out var stack) && stack.Count > 0)
                {
                    pooledBytes -= length;
                    return stack.Pop();
                }
            }
        }
        return new byte[length];
    }

    public void Return(byte[] array)
    {
        int length = array?.Length ?? 0;
        if (length == 0 || length > MaxPooledLength) return;
        lock (free)
        {
            if (pooledBytes + length > MaxPooledBytes) return;
            if (!free.TryGetValue(length, out var stack)) free[length] = stack = new Stack<byte[]>();
            if (stack.Count >= MaxArraysPerLength) return;
            stack.Push(array);
            pooledBytes += length;
        }
    }
}
