/*
 * Runs a small HTTP server inside the test process so that the login code can be tested over real
 * sockets. The constructor binds the port and starts the accept loop, which hands each connection
 * to its own task; that task reads one request, records it, picks the set or default answer and
 * closes. Tests and server tasks run on different threads and share the request queue, the answer
 * table and the token counter, hence the concurrent collections and the interlocked increment.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TQ.Services.Sdk.Tests;

using Task = System.Threading.Tasks.Task;

/// <summary>
/// The login server's stand-in: HTTP/1.1 on 127.0.0.1 at an ephemeral port. It answers the form POSTs with
/// an account record and the server-list GET, or what a test sets for a path (any status with a body, or a
/// dropped connection), and records every request. It stops when disposed, and by itself after a minute.
/// </summary>
internal sealed class LoginServerFixture : IDisposable
{
    /// <summary>
    /// The body is kept as raw bytes so that tests can compare the exact encoding sent; Text is a
    /// UTF-8 reading of it.
    /// </summary>
    public sealed record Request(string Method, string Path, string ContentType, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    /// <summary>
    /// When Drop is set, Status and Body are not used.
    /// </summary>
    sealed record Answer(int Status, string Body, bool Drop);

    public const string ServerList = "[{\"id\":1,\"name\":\"S1\",\"gate\":\"127.0.0.1:7000\"}]";

    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new(TimeSpan.FromMinutes(1));
    readonly ConcurrentQueue<Request> requests = new();
    readonly ConcurrentDictionary<string, Answer> answers = new();
    readonly Task loop;
    int tokens;

    public LoginServerFixture()
    {
        // Port 0 lets the system choose a free port, which is known only after Start; BaseUrl is
        // therefore built afterwards.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Each read returns a snapshot, so a list already taken does not grow with later requests.
    /// </summary>
    public IReadOnlyList<Request> Requests => requests.ToArray();

    /// <summary>
    /// The key must equal the request target exactly, query included. The answer stays for all
    /// later requests to that path until it is set again.
    /// </summary>
    public void Reply(string path, int status, string body) => answers[path] = new Answer(status, body, false);

    public void DropConnection(string path) => answers[path] = new Answer(0, null, true);

    /// <summary>The account record the server gives for a login, with a fresh token each time.</summary>
    public string Account() =>
        "{\"code\":0,\"seq\":" + Interlocked.Increment(ref tokens) + ",\"uid\":10001,\"token\":\"srv-token-" + tokens +
        "\",\"gate\":\"127.0.0.1:7000\",\"ip\":\"127.0.0.1\",\"bind\":[]}";

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that is
            // how the loop ends.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow connection does not hold up the next one.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                stream.ReadTimeout = 10_000;
                // One request per connection, then close: enough for a client that pools connections.
                var head = await ReadHead(stream);
                if (head == null) return;
                var lines = head.Split("\r\n");
                // A request line such as "POST /guestlogin HTTP/1.1" splits into the method, the
                // path and the version.
                var parts = lines[0].Split(' ');
                var headers = lines.Skip(1).Where(l => l.Contains(':'))
                    .Select(l => (l[..l.IndexOf(':')].Trim().ToLowerInvariant(), l[(l.IndexOf(':') + 1)..].Trim()))
                    .GroupBy(h => h.Item1).ToDictionary(g => g.Key, g => g.First().Item2);
                // A missing or unreadable length counts as 0, and the size is capped at 1 MiB.
                int length = headers.TryGetValue("content-length", out var cl) && int.TryParse(cl, out var n) ? Math.Min(n, 1 << 20) : 0;
                var body = new byte[length];
                int read = 0;
                // TCP may deliver the body in pieces, so reading goes on until it is complete or
                // the client closes.
                while (read < length)
                {
                    int got = await stream.ReadAsync(body.AsMemory(read, length - read), stop.Token);
                    if (got == 0) break;
                    read += got;
                }
                var path = parts.Length > 1 ? parts[1] : "/";
                // Recorded before the answer is sent, so a test that has seen its reply also finds
                // the request.
                requests.Enqueue(new Request(parts[0], path, headers.GetValueOrDefault("content-type"), body));
                var answer = answers.TryGetValue(path, out var a) ? a : Default(parts[0], path);
                if (answer.Drop)
                {
                    // A linger time of zero makes the close reset the connection instead of ending
                    // it in an orderly way.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }
                var payload = Encoding.UTF8.GetBytes(answer.Body ?? "");
                // A 304 reply has no body, so it also goes out without Content-Length and payload.
                var status = answer.Status == 304 ? "304 Not Modified" : answer.Status + " Status";
                var text = $"HTTP/1.1 {status}\r\nContent-Type: application/json; charset=utf-8\r\nConnection: close\r\n" +
                           (answer.Status == 304 ? "" : $"Content-Length: {payload.Length}\r\n") + "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);
                if (answer.Status != 304) await stream.WriteAsync(payload, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception) { }
        }
    }

    /// <summary>
    /// Used for paths without a set answer. The login test looks only at the ending, so
    /// "//guestlogin" matches too; "/bindgoogle" gives the bind name "google" from its sixth
    /// character on.
    /// </summary>
    Answer Default(string method, string path)
    {
        if (method == "GET" && path.StartsWith("/serverlist", StringComparison.Ordinal)) return new Answer(200, ServerList, false);
        if (method == "POST" && path.EndsWith("login", StringComparison.Ordinal)) return new Answer(200, Account(), false);
        if (method == "POST" && path.StartsWith("/bind", StringComparison.Ordinal)) return new Answer(200, "{\"code\":0,\"bind\":[\"" + path[5..] + "\"]}", false);
        return new Answer(404, "{\"code\":404}", false);
    }

    /// <summary>
    /// Reads byte by byte so that nothing of the body after the blank line is consumed. Returns the
    /// head without that blank line, or null if the connection ends first or 64 KiB pass without
    /// one.
    /// </summary>
    static async Task<string> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>(1024);
        var one = new byte[1];
        while (buffer.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
            int c = buffer.Count;
            if (c >= 4 && buffer[c - 4] == '\r' && buffer[c - 3] == '\n' && buffer[c - 2] == '\r' && buffer[c - 1] == '\n')
                return Encoding.ASCII.GetString(buffer.ToArray(), 0, c - 4);
        }
        return null;
    }

    public void Dispose()
    {
        // Cancelling comes first so that the loop can end; the token source is disposed only after
        // waiting for it, since the loop still uses its token.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
