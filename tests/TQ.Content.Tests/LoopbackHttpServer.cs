/*
 * Serves HTTP tests from inside the test process. The constructor starts a background loop that
 * accepts connections and hands each to its own Serve task, which reads one request, records it,
 * writes the answer its path selects and closes the connection. The client list and the request
 * list are shared between tasks, each locked on itself. Dispose cancels the common token, which
 * ends the loop and pending reads, writes and delays.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TQ.Content.Tests;

using Task = System.Threading.Tasks.Task;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and an ephemeral port. "/status/N" answers with status N, "/echo"
/// answers 200 with the request body, "/moved" redirects to "/echo", "/hang" never answers. Requests are recorded; it stops when disposed.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url can read the real one only after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Kept so that Dispose can close connections still open, such as one waiting on "/hang".
    /// </summary>
    readonly List<TcpClient> clients = new();
    readonly Task acceptLoop;

    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    /// <summary>
    /// Filled under a lock on the list, before the answer is written, so a client that has its
    /// response finds its request here.
    /// </summary>
    public readonly List<Request> Requests = new();

    public LoopbackHttpServer()
    {
        listener.Start();
        acceptLoop = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    async Task AcceptLoop()
    {
        // Bounded: a test makes a handful of requests.
        for (int i = 0; i < 64 && !stop.IsCancellationRequested; i++)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop normally ends.
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            lock (clients) clients.Add(c);
            // Not awaited, so a connection that hangs does not keep later ones from being
            // accepted.
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            var s = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            // Reads byte by byte to stop exactly at the blank line; a larger read could swallow
            // the start of the body.
            while (!EndsWithBlankLine(head))
            {
                if (await s.ReadAsync(one, stop.Token) == 0) return;
                head.Add(one[0]);
                if (head.Count > 65536) return;
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var parts = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // Splits at the first colon only, so "Host: a:80" gives the name "Host" and the value
            // "a:80". Lookups ignore case.
            foreach (var l in lines.Skip(1).Where(l => l.Contains(':')))
                headers[l[..l.IndexOf(':')]] = l[(l.IndexOf(':') + 1)..].Trim();
            var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
            // A single read may return fewer bytes than asked for, so it repeats until
            // Content-Length is reached; 0 means that the client closed early.
            for (int read = 0; read < body.Length;)
            {
                int n = await s.ReadAsync(body.AsMemory(read), stop.Token);
                if (n == 0) return;
                read += n;
            }
            var req = new Request(parts[0], parts[1], headers, body);
            lock (Requests) Requests.Add(req);
            if (req.Path == "/hang")
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            if (req.Path is "/huge" or "/endless")
            {
                // "/huge" announces 5 GB; "/endless" announces nothing and keeps sending (capped).
                var headLine = req.Path == "/huge" ? "HTTP/1.1 200 OK\r\nContent-Length: 5000000000\r\n\r\n" : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(headLine), stop.Token);
                var piece = new byte[65536];
                // Sends at most 4096 x 65536 bytes, which is 256 MiB, so "/huge" closes long
                // before its announced length.
                for (int sent = 0; sent < 4096; sent++) await s.WriteAsync(piece, stop.Token);
                return;
            }
            int status = req.Path.StartsWith("/status/") ? int.Parse(req.Path["/status/".Length..]) : 200;
            // "/status/404" gives the body "status 404"; a 204 gets an empty one, as that status
            // allows no content.
            var payload = req.Path == "/echo" ? body : status == 204 ? Array.Empty<byte>() : Encoding.UTF8.GetBytes("status " + status);
            if (req.Path == "/moved") status = 302;
            string location = req.Path == "/moved" ? $"Location: {Url("/echo")}\r\n" : "";
            var response = $"HTTP/1.1 {status} Status{status}\r\n{location}Content-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(response), stop.Token);
            await s.WriteAsync(payload, stop.Token);
            await s.FlushAsync(stop.Token);
        }
        catch (Exception) { }
        finally { client.Dispose(); }
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Cancelling comes first so that the loop and the Serve tasks unwind by themselves; the
        // wait for the loop is limited to two seconds.
        stop.Cancel();
        listener.Stop();
        lock (clients) foreach (var c in clients) c.Dispose();
        try { acceptLoop.Wait(2000); } catch (AggregateException) { }
    }
}
