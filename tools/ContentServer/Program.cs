using System.Net;
using System.Text;

// A small loopback content server for the sample update: it serves a content-server tree with ranged
// answers and a version answer at "/version.json" naming the newest version in the tree. It stops when
// its parent process ends, or when killed.
const string Usage = "usage: ContentServer --root <cdn folder> [--port N] [--bytes-per-second N] [--port-file F] [--parent PID]";
string root = null, portFile = null;
// Zero means "not set" for all three: pick a free port, send at full speed, watch no parent.
int port = 0, rate = 0, parent = 0;
// A bad argument is one line and the usage, never a stack trace: scripts show the line as it stands.
int Fail(string message)
{
    Console.Error.WriteLine("ContentServer: " + message);
    Console.Error.WriteLine(Usage);
    return 2;
}
for (int i = 0; i < args.Length; i += 2)
{
    string flag = args[i];
    if (i + 1 >= args.Length) return Fail($"{flag} needs a value");
    string value = args[i + 1];
    // Accepts plain digits only, with no sign or spaces, so -1 can stand for failure. With a limit
    // of 65535, "8080" gives 8080 while "70000" and "-1" both give -1.
    int Whole(int most)
    {
        bool ok = int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n <= most;
        return ok ? n : -1;
    }
    switch (flag)
    {
        case "--root": root = value; break;
        case "--port": if ((port = Whole(65535)) < 0) return Fail($"--port wants a port number (0 to 65535), not '{value}'"); break;
        case "--bytes-per-second": if ((rate = Whole(int.MaxValue)) < 0) return Fail($"--bytes-per-second wants a whole number of bytes a second, not '{value}'"); break;
        case "--port-file": portFile = value; break;
        case "--parent": if ((parent = Whole(int.MaxValue)) < 0) return Fail($"--parent wants a process id, not '{value}'"); break;
        default: return Fail($"unknown argument '{flag}'");
    }
}
if (root == null || !Directory.Exists(root)) return Fail(root == null ? "--root is needed" : $"no folder {root}");
// Serve compares full paths against this, so it must be absolute.
root = Path.GetFullPath(root);
// The listener's prefix needs a definite port, so a probe socket lets the system choose a free
// one. It must be stopped before the listener can bind there.
if (port == 0)
{
    var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
    probe.Start();
    port = ((IPEndPoint)probe.LocalEndpoint).Port;
    probe.Stop();
}
var listener = new HttpListener();
listener.Prefixes.Add($"http://127.0.0.1:{port}/");
try { listener.Start(); }
catch (HttpListenerException e)
{
    Console.Error.WriteLine($"ContentServer: cannot listen on 127.0.0.1:{port}: {e.Message}");
    return 1;
}
// Written only once the listener has started, so a script that waits for this file finds the port
// open.
if (portFile != null) File.WriteAllText(portFile, port.ToString());
Console.WriteLine($"content server on http://127.0.0.1:{port}/ serving {root}");

var stop = new CancellationTokenSource();
if (parent > 0)
    _ = Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            // GetProcessById throws ArgumentException when no such process runs, which counts as
            // ended too.
            try { if (System.Diagnostics.Process.GetProcessById(parent).HasExited) break; }
            catch (ArgumentException) { break; }
            await Task.Delay(500);
        }
        stop.Cancel();
    });
// If the watcher has already cancelled, Register runs this at once, so an early stop is not lost.
stop.Token.Register(() => { try { listener.Stop(); } catch (ObjectDisposedException) { } });

string Newest() => Directory.GetDirectories(root).Select(Path.GetFileName)
    .Where(n => n.Split('.').All(p => int.TryParse(p, out _)))
    .OrderBy(n => n.Split('.').Select(int.Parse).Aggregate(0L, (a, b) => a * 1000 + b)).LastOrDefault() ?? "1.0.0";

while (!stop.IsCancellationRequested)
{
    HttpListenerContext ctx;
    try { ctx = await listener.GetContextAsync(); }
    catch (Exception) when (stop.IsCancellationRequested) { break; }
    catch (HttpListenerException) { break; }
    // Not awaited, so a slow throttled download does not hold up other requests.
    _ = Task.Run(() => Serve(ctx));
}
return 0;

async Task Serve(HttpListenerContext ctx)
{
    var res = ctx.Response;
    try
    {
        var path = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath);
        if (path == "/version.json")
        {
            var body = Encoding.UTF8.GetBytes(
                $"{{\"min_version\":\"1.0.0\",\"latest_version\":\"1.0.0\",\"version\":\"{Newest()}\"," +
                $"\"cdn_url\":\"http://127.0.0.1:{port}/\",\"store_url\":\"https://example.com/store\",\"env\":\"sample\"," +
                "\"game_urls\":[],\"open_at\":0,\"now\":0,\"notice\":\"\"}");
            res.ContentType = "application/json";
            res.ContentLength64 = body.Length;
            await res.OutputStream.WriteAsync(body);
            return;
        }
        // The leading slash must go, because Path.Combine drops the root when the second path is
        // itself rooted.
        var full = Path.GetFullPath(Path.Combine(root, path.TrimStart('/')));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            res.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(full);
        long from = 0;
        var range = ctx.Request.Headers["Range"];
        // Honours only an open-ended start: "bytes=100-" on a 1000-byte file gives 206 with "bytes
        // 100-999/1000" and 900 bytes. Other forms, a start of 0 or a start past the end get the
        // whole file with 200.
        if (range != null && range.StartsWith("bytes=") && long.TryParse(range[6..].TrimEnd('-'), out var f) && f > 0 && f < bytes.Length)
        {
            from = f;
            res.StatusCode = 206;
            res.AddHeader("Content-Range", $"bytes {from}-{bytes.Length - 1}/{bytes.Length}");
        }
        res.ContentType = "application/octet-stream";
        res.ContentLength64 = bytes.Length - from;
        // A throttled answer goes out in about 20 pieces a second, one per 50 ms delay: a rate of
        // 200000 sends 10000 bytes each time, and the minimum of 1 keeps the loop moving for rates
        // under 20.
        int chunk = rate > 0 ? Math.Max(1, rate / 20) : bytes.Length;
        for (long at = from; at < bytes.Length; at += chunk)
        {
            int n = (int)Math.Min(chunk, bytes.Length - at);
            await res.OutputStream.WriteAsync(bytes.AsMemory((int)at, n));
            if (rate > 0) await Task.Delay(50);
        }
    }
    catch (Exception e) when (e is HttpListenerException or IOException) { }
    finally { try { res.Close(); } catch (Exception) { } }
}
