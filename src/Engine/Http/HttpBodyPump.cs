/*
 * Runs two loops over a bounded channel: the caller's reads network pieces into pooled buffers,
 * the worker's writes them to the sink. A full channel holds the reader back. Either side's
 * failure is kept until the worker has drained the queue, then End tells the sink whether the body
 * is whole, and the failure is rethrown to the caller.
 */
#nullable enable
using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Threading.Channels;

namespace Engine.Http;

/// <summary>
/// Moves a response body from the network into an <see cref="IHttpBodySink"/>: the transfer reads while a
/// worker writes the pieces already read, with at most <see cref="Depth"/> pieces between them, and never
/// more than the request's limit.
/// </summary>
internal static class HttpBodyPump
{
    internal const int Depth = 8;

    public static async Task RunAsync(HttpRequest request, HttpResponse head, Stream body, long announced,
        int bufferSize, Func<Memory<byte>, ValueTask<int>> read)
    {
        var sink = request.BodySink;
        long limit = request.MaxStreamedBytes;
        if (limit >= 0 && announced > limit) throw new HttpBodyTooLongException(limit, announced);
        // A sink that declines gets no End call, and the body stays unread.
        if (!sink.Begin(head)) return;

        var queue = Channel.CreateBounded<(byte[] Buffer, int Length)>(new BoundedChannelOptions(Depth)
        {
            SingleReader = true,
            SingleWriter = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        Exception? writeFailure = null;
        var writer = Task.Run(async () =>
        {
            await foreach (var (buffer, length) in queue.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                // After a failed write the loop still drains the queue, so that buffers return to
                // the pool and the reader cannot hang on a full channel.
                try { if (Volatile.Read(ref writeFailure) == null) sink.Write(buffer.AsSpan(0, length)); }
                catch (Exception e) { Interlocked.CompareExchange(ref writeFailure, e, null); }
                finally { ArrayPool<byte>.Shared.Return(buffer); }
            }
        });

        long received = 0;
        bool whole = false;
        Exception? readFailure = null;
        try
        {
            while (Volatile.Read(ref writeFailure) == null)
            {
                var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
                // Near the limit ask for one byte more than it allows, to see whether the body runs past it.
                int want = limit < 0 ? buffer.Length : (int)Math.Min(buffer.Length, limit - received + 1);
                int n;
                try { n = await read(buffer.AsMemory(0, want)).ConfigureAwait(false); }
                catch
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw;
                }
                // With a limit of 100 and 90 received, 11 bytes are asked for; if 11 come, 10 are
                // queued and the body counts as too long.
                bool past = limit >= 0 && received + n > limit;
                if (past) n = (int)(limit - received);
                if (n > 0)
                {
                    received += n;
                    // From here the worker owns the buffer and returns it.
                    await queue.Writer.WriteAsync((buffer, n)).ConfigureAwait(false);
                    request.ReportProgress(received, announced);
                }
                else ArrayPool<byte>.Shared.Return(buffer);
                if (past)
                {
                    readFailure = new HttpBodyTooLongException(limit, -1);
                    break;
                }
                if (n == 0)
                {
                    whole = true;
                    break;
                }
            }
        }
        catch (Exception e) { readFailure = e; }
        finally { queue.Writer.TryComplete(); }
        // End must not overlap a Write, so the worker finishes first.
        await writer.ConfigureAwait(false);

        // A write failure outranks a read failure, and an exception from End counts only when
        // neither occurred.
        var failure = Volatile.Read(ref writeFailure) ?? readFailure;
        try { sink.End(whole && failure == null); }
        catch (Exception e) { failure ??= e; }
        if (failure != null) ExceptionDispatchInfo.Throw(failure);
    }
}
