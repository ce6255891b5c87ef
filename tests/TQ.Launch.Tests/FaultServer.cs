using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TQ.Launch.Tests;

/// <summary>
/// A loopback HTTP server that misbehaves on demand, for what a real CDN will not do when asked: cut a body,
/// end it early but cleanly, never end it, send wrong bytes, ignore Range, fail the first requests, stall, or
/// be gone. It records each request's path and Range header and the peak number of requests in flight.
/// </summary>
public sealed class FaultServer : IDisposable
{
    public enum Mode { Normal, CutAfter, Short, Endless, WrongBytes, IgnoreRange, FailFirst, Stall, Refuse }

    /// <summary>With <see cref="Mode.Endless"/>: the most bytes one answer sends before it gives up by itself.</summary>
    public const long EndlessCap = 256L << 20;

    readonly TcpListener listener;
    readonly Dictionary<string, byte[]> files = new();
    readonly CancellationTokenSource stop = new();
    readonly object gate = new();
    int inFlight;
    int failuresLeft;

    public FaultServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(64);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = System.Threading.Tasks.Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public Mode Behaviour { get; set; } = Mode.Normal;
    public int CutAfterBytes { get; set; } = 100;
    /// <summary>With <see cref="Mode.FailFirst"/>: how many requests get a 503 before it serves.</summary>
    public int FailCount { set { lock (gate) failuresLeft = value; } }
    /// <summary>Delay before each answer, so that requests overlap.</summary>
    public int DelayMs { get; set; }
    public int PeakInFlight { get; private set; }
    /// <summary>Body bytes written by the longest answer.</summary>
    public long MostBodyBytesSent { get; private set; }
    public List<(string Path, string Range)> Requests { get; } = new();

    public void Serve(string path, byte[] body) { lock (gate) files[path] = body; }

    async System.Threading.Tasks.Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            _ = System.Threading.Tasks.Task.Run(() => Handle(client));
        }
    }

    async System.Threading.Tasks.Task Handle(TcpClient client)
    {
        using var _ = client;
        if (Behaviour == Mode.Refuse) return;                // accept and hang up at once
        var stream = client.GetStream();
        stream.ReadTimeout = 10_000;
        var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
        string requestLine = await reader.ReadLineAsync();
        if (requestLine == null) return;
        string range = null, line;
        while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
            if (line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)) range = line[6..].Trim();
        var path = requestLine.Split(' ')[1];
        lock (gate)
        {
            Requests.Add((path, range));
            inFlight++;
            PeakInFlight = Math.Max(PeakInFlight, inFlight);
        }
        bool counted = true;
        // Out of the count before the last bytes go: the client cannot send its next request any earlier.
        void Ended() { lock (gate) if (counted) { counted = false; inFlight--; } }
        try
        {
            if (DelayMs > 0) await System.Threading.Tasks.Task.Delay(DelayMs);
            await Answer(stream, path, range, Ended);
        }
        catch (IOException) { }
        finally { Ended(); }
    }

    async System.Threading.Tasks.Task Answer(NetworkStream stream, string path, string range, Action ended)
    {
        byte[] body;
        lock (gate) files.TryGetValue(path, out body);
        if (Behaviour == Mode.FailFirst)
        {
            bool fail;
            lock (gate) { fail = failuresLeft > 0; if (fail) failuresLeft--; }
            if (fail) { await Head(stream, 503, "Service Unavailable", 0, null); return; }
        }
        if (body == null) { await Head(stream, 404, "Not Found", 0, null); return; }
        if (Behaviour == Mode.Endless)
        {
            // No length, and the bytes keep coming until the client hangs up (or the cap).
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
            long sent = 0;
            try
            {
                while (sent < EndlessCap)
                {
                    await stream.WriteAsync(body);
                    sent += body.Length;
                }
            }
            finally { lock (gate) MostBodyBytesSent = Math.Max(MostBodyBytesSent, sent); }
            return;
        }
        long from = 0;
        if (range != null && range.StartsWith("bytes=") && Behaviour != Mode.IgnoreRange)
            long.TryParse(range[6..].TrimEnd('-'), out from);
        from = Math.Min(from, body.Length);
        var part = body.AsMemory((int)from);
        int status = from > 0 ? 206 : 200;
        string extra = from > 0 ? $"Content-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\n" : null;
        if (Behaviour == Mode.Short) part = part[..Math.Min(CutAfterBytes, part.Length)];   // a whole answer, only shorter
        await Head(stream, status, status == 206 ? "Partial Content" : "OK", part.Length, extra);
        switch (Behaviour)
        {
            case Mode.CutAfter:
                await stream.WriteAsync(part[..Math.Min(CutAfterBytes, part.Length)]);
                return;                                        // the connection closes short of the length
            case Mode.WrongBytes:
                var wrong = part.ToArray();
                for (int i = 0; i < wrong.Length; i++) wrong[i] ^= 0x5a;
                await stream.WriteAsync(wrong);
                return;
            case Mode.Stall:
                await stream.WriteAsync(part[..Math.Min(16, part.Length)]);
                await System.Threading.Tasks.Task.Delay(30_000, stop.Token).ContinueWith(_ => { });
                return;
            default:
                ended();
                await stream.WriteAsync(part);
                return;
        }
    }

    static async System.Threading.Tasks.Task Head(NetworkStream s, int code, string text, long length, string extra)
    {
        var head = $"HTTP/1.1 {code} {text}\r\nContent-Length: {length}\r\nConnection: close\r\n{extra}\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
