using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TQ.Services.Tests;

using Task = System.Threading.Tasks.Task;

/// <summary>One request as it came over the wire.</summary>
public sealed class RecordedRequest
{
    public string Method;
    public string Target;
    /// <summary>
    /// A list keeps the order, the spelling and any repeated names just as they were sent.
    /// </summary>
    public List<(string Name, string Value)> Headers = new();
    public byte[] Body = Array.Empty<byte>();
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Returns the first match in any letter case, or null when there is none, since the default
    /// tuple holds a null Value.
    /// </summary>
    public string Header(string name)
        => Headers.FirstOrDefault(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Value;

    public bool HasHeader(string name) => Headers.Any(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
}

/// <summary>What the server answers; Hang keeps the connection open without a word.</summary>
public sealed class CannedReply
{
    public int Status = 200;
    public string Reason = "OK";
    public List<(string, string)> Headers = new() { ("Content-Type", "application/json") };
    public byte[] Body = Encoding.UTF8.GetBytes("{}");
    public bool Hang;
    /// <summary>Send the body in pieces with this pause between them (for streaming and stall tests).</summary>
    public int PieceSize;
    /// <summary>
    /// Has an effect only with a positive PieceSize; the pause follows each piece, the last one
    /// included.
    /// </summary>
    public int PauseMs;
    /// <summary>Send a body without a length that never ends (bounded: at most 1 GiB, until the client goes).</summary>
    public bool Endless;
    /// <summary>Declare this Content-Length instead of the body's own.</summary>
    public long DeclaredLength = -1;

    /// <summary>
    /// Without a reason the phrase comes from the table below; a status missing there, such as 500,
    /// gets the word "Status".
    /// </summary>
    public static CannedReply Json(int status, string body, string reason = null)
        => new() { Status = status, Reason = reason ?? ReasonFor(status), Body = Encoding.UTF8.GetBytes(body) };

    static string ReasonFor(int s) => s switch { 200 => "OK", 201 => "Created", 302 => "Found", 304 => "Not Modified", 400 => "Bad Request", 403 => "Forbidden", 404 => "Not Found", _ => "Status" };
}

/// <summary>A small HTTP/1.1 server on 127.0.0.1 that records each request and answers from a script.</summary>
public sealed class RecordingServer : IDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentQueue<RecordedRequest> requests = new();
    /// <summary>
    /// Filled by the accept loop and walked by Dispose, each under a lock on the list.
    /// </summary>
    readonly List<TcpClient> clients = new();
    /// <summary>
    /// Called on a pool thread, once per request. If it throws or returns null, that connection is
    /// closed without an answer, though the request is already recorded.
    /// </summary>
    public Func<RecordedRequest, CannedReply> Reply = _ => new CannedReply();

    public RecordingServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 asks the system for a free port, so the real number is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Root => $"http://127.0.0.1:{Port}/";
    public IReadOnlyList<RecordedRequest> Requests => requests.ToArray();
    public RecordedRequest Last => requests.LastOrDefault();

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            lock (clients) clients.Add(c);
            // A task per connection, so one that hangs or sends slowly does not hold up the
            // others.
            _ = Task.Run(() => Serve(c));
        }
    }

    /// <summary>
    /// Answers any number of requests on one connection. It ends when the client closes or asks for
    /// close, after a hanging or endless reply, or on any exception, including the cancellation
    /// from Dispose.
    /// </summary>
    async Task Serve(TcpClient c)
    {
        try
        {
            using var _ = c;
            var s = c.GetStream();
            var reader = new BufferedReader(s);
            while (!stop.IsCancellationRequested)
            {
                string line = await reader.ReadLineAsync(stop.Token);
                if (line == null) return;
                if (line.Length == 0) continue;
                var parts = line.Split(' ');
                // "GET /a HTTP/1.1" gives Method GET and Target /a; a line without a space leaves
                // Target empty.
                var r = new RecordedRequest { Method = parts[0], Target = parts.Length > 1 ? parts[1] : "" };
                while (true)
                {
                    string h = await reader.ReadLineAsync(stop.Token);
                    if (h == null) return;
                    if (h.Length == 0) break;
                    int colon = h.IndexOf(':');
                    // Drops one space after the colon, so "A: x" and "A:x" both give the value x.
                    r.Headers.Add((h[..colon], h[(colon + 1)..].StartsWith(' ') ? h[(colon + 2)..] : h[(colon + 1)..]));
                }
                if (int.TryParse(r.Header("Content-Length"), out int len) && len > 0)
                    r.Body = await reader.ReadExactAsync(len, stop.Token);
                // Queued once the body is in but before the reply is chosen, so WaitFor also sees
                // requests whose answer hangs.
                requests.Enqueue(r);
                var reply = Reply(r);
                if (reply.Hang)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                var head = new StringBuilder();
                head.Append($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
                foreach (var (n, v) in reply.Headers) head.Append($"{n}: {v}\r\n");
                // With no length, the end of an endless body is marked by closing the connection.
                // A 304 has no body and gets no length either. A DeclaredLength of 100 over a
                // 2-byte body leaves the client waiting for 98 more bytes; 0 counts as declared,
                // as only negative values mean unset.
                if (reply.Endless) head.Append("Connection: close\r\n");
                else if (reply.Status != 304) head.Append($"Content-Length: {(reply.DeclaredLength >= 0 ? reply.DeclaredLength : reply.Body.Length)}\r\n");
                head.Append("\r\n");
                await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
                if (reply.Endless)
                {
                    var piece = new byte[64 * 1024];
                    Array.Fill(piece, (byte)'x');
                    // 16,384 pieces of 64 KiB make 1 GiB; a client that leaves earlier makes the
                    // write fail, which ends the task.
                    for (int i = 0; i < 16 * 1024; i++) await s.WriteAsync(piece, stop.Token);
                    return;
                }
                if (reply.Status == 304) { }
                else if (reply.PieceSize <= 0) await s.WriteAsync(reply.Body, stop.Token);
                else
                {
                    // A 10-byte body with PieceSize 4 goes out as 4, 4 and 2 bytes.
                    for (int at = 0; at < reply.Body.Length; at += reply.PieceSize)
                    {
                        await s.WriteAsync(reply.Body.AsMemory(at, Math.Min(reply.PieceSize, reply.Body.Length - at)), stop.Token);
                        await s.FlushAsync(stop.Token);
                        if (reply.PauseMs > 0) await Task.Delay(reply.PauseMs, stop.Token);
                    }
                }
                await s.FlushAsync(stop.Token);
                if (string.Equals(r.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase)) return;
            }
        }
        catch { }
    }

    /// <summary>Waits (bounded) until n requests have come.</summary>
    public bool WaitFor(int n, int ms = 30_000)
    {
        // Counts requests since the server was created, not since this call, and more than n also
        // satisfies it.
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (requests.Count < n && DateTime.UtcNow < until) Thread.Sleep(2);
        return requests.Count >= n;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (clients) foreach (var c in clients) c.Dispose();
    }

    /// <summary>
    /// Lines and bodies are read through the same buffer, because body bytes often arrive together
    /// with the headers and would be lost otherwise. The unread bytes are those from start up to
    /// end.
    /// </summary>
    sealed class BufferedReader
    {
        readonly Stream s;
        readonly byte[] buf = new byte[8192];
        int start, end;
        public BufferedReader(Stream s) { this.s = s; }

        /// <summary>
        /// Reads from the stream only when the buffer is used up; false means the peer has closed.
        /// </summary>
        async Task<bool> Fill(CancellationToken t)
        {
            if (start < end) return true;
            start = 0;
            end = await s.ReadAsync(buf, t);
            return end > 0;
        }

        /// <summary>
        /// Null means the stream ended, even in the middle of a line, while an empty string is a
        /// blank line. Each byte becomes one character, so non-ASCII bytes are not decoded as
        /// UTF-8.
        /// </summary>
        public async Task<string> ReadLineAsync(CancellationToken t)
        {
            var sb = new StringBuilder();
            while (true)
            {
                if (!await Fill(t)) return null;
                byte b = buf[start++];
                if (b == '\n') return sb.ToString().TrimEnd('\r');
                sb.Append((char)b);
            }
        }

        /// <summary>
        /// Takes what the buffer holds, then refills it, so a body may exceed 8192 bytes. If the
        /// peer closes early the array still has n bytes, with zeros at the end.
        /// </summary>
        public async Task<byte[]> ReadExactAsync(int n, CancellationToken t)
        {
            var data = new byte[n];
            int got = 0;
            while (got < n)
            {
                if (!await Fill(t)) break;
                int take = Math.Min(n - got, end - start);
                Array.Copy(buf, start, data, got, take);
                start += take;
                got += take;
            }
            return data;
        }
    }
}

/// <summary>A port on 127.0.0.1 whose accept queue is full: a new connection attempt waits without an answer.</summary>
public sealed class UnansweredPort : IDisposable
{
    readonly Socket listener;
    readonly List<Socket> fillers = new();

    public UnansweredPort()
    {
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        Port = ((IPEndPoint)listener.LocalEndPoint).Port;
        // Fill the queue; once full, the kernel drops further SYNs instead of refusing them.
        for (int i = 0; i < 4; i++)
        {
            // Non-blocking, so Connect returns at once and its "would block" exception is
            // expected. The sockets are kept in the list because closing them could free room in
            // the queue.
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try { s.Connect(new IPEndPoint(IPAddress.Loopback, Port)); } catch (SocketException) { }
            fillers.Add(s);
        }
        Thread.Sleep(50);
    }

    public int Port { get; }
    public string Root => $"http://127.0.0.1:{Port}/";

    public void Dispose()
    {
        foreach (var s in fillers) s.Dispose();
        listener.Dispose();
    }
}

/// <summary>Runs frames until a condition holds, within a bound.</summary>
public static class Pump
{
    /// <summary>
    /// Tests the condition before the first frame, so one that already holds runs none. A timeout
    /// returns false rather than throwing, so the caller has to check the result.
    /// </summary>
    public static bool Until(Func<bool> done, int ms = 30_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Engine.Core.Runtime.Step(1.0 / 60);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames for a while (to show that nothing more arrives).</summary>
    public static void For(int ms)
    {
        // The bound is real time while each frame advances the engine by a fixed 1/60 s, so the
        // number of frames varies between runs.
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until) { Engine.Core.Runtime.Step(1.0 / 60); Thread.Sleep(1); }
    }
}
