/*
 * Runs start.sh under bash to bring up a server on two free loopback ports and a new temporary
 * work directory, all handed over through environment variables. The constructor blocks until the
 * health URL answers with success; if that does not happen it cleans up and throws, so a test
 * holding the fixture has a server that has answered. Tests join through the "parse-server"
 * collection and share the one instance. Dispose works in a fixed order: end the process, run
 * stop.sh, delete the directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace TQ.Services.Tests;

/// <summary>
/// Parse Server on PostgreSQL, both on 127.0.0.1, started once per test run from tests/fixtures/parse-server
/// and stopped by its own process id.
/// </summary>
public sealed class ParseServerFixture : IDisposable
{
    public const string AppId = "tq-test-app";
    public const string ClientKey = "tqTestClientKey1";
    /// <summary>
    /// Checked before each probe, so a start that hangs is given up after about four minutes.
    /// </summary>
    const int StartLimitMs = 240_000;

    readonly Process server;
    readonly string fixtureDir;
    readonly string workDir;
    /// <summary>
    /// Both stream callbacks append here from other threads while the constructor may read it, so
    /// each access takes the lock on it.
    /// </summary>
    readonly System.Text.StringBuilder output = new();

    public ParseServerFixture()
    {
        fixtureDir = FindFixture();
        workDir = Directory.CreateTempSubdirectory("tq-parse-").FullName;
        // FreePort gives its port back before returning, so two calls can yield the same number;
        // the loop below draws again until they differ.
        int pgPort = FreePort(), port = FreePort();
        while (port == pgPort) port = FreePort();
        Port = port;

        var psi = new ProcessStartInfo("bash", new[] { Path.Combine(fixtureDir, "start.sh") })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["WORK_DIR"] = workDir;
        psi.Environment["PG_PORT"] = pgPort.ToString();
        psi.Environment["PARSE_PORT"] = port.ToString();
        psi.Environment["APP_ID"] = AppId;
        psi.Environment["CLIENT_KEY"] = ClientKey;
        psi.Environment["MASTER_KEY"] = Guid.NewGuid().ToString("N");
        server = Process.Start(psi)!;
        // Reading both pipes keeps the child from blocking on a full one. At the end of a stream
        // Data is null, which adds just an empty line.
        server.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();

        if (!WaitHealthy())
        {
            string log;
            lock (output) log = output.ToString();
            Dispose();
            throw new InvalidOperationException("Parse Server fixture did not come up:\n" + Tail(log) + Tail(ReadLogs()));
        }
    }

    public int Port { get; }
    public string Root => $"http://127.0.0.1:{Port}/parse/";

    /// <summary>
    /// Gives up at once when the process has exited, so start.sh has to stay alive as long as the
    /// server is wanted.
    /// </summary>
    bool WaitHealthy()
    {
        using var probe = new HttpClient(new HttpClientHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddMilliseconds(StartLimitMs);
        while (DateTime.UtcNow < until)
        {
            if (server.HasExited) return false;
            try
            {
                // GetResult rethrows the exception itself rather than an AggregateException, so
                // the catches below match: a refused connection is an HttpRequestException, the
                // two-second timeout a TaskCanceledException.
                var r = probe.GetAsync($"http://127.0.0.1:{Port}/parse/health").GetAwaiter().GetResult();
                if (r.IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            Thread.Sleep(200);
        }
        return false;
    }

    string ReadLogs()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var f in new[] { "initdb.log", "pg_ctl.log", "npm.log", "pg/server.log" })
        {
            var p = Path.Combine(workDir, f);
            if (File.Exists(p)) sb.AppendLine($"--- {f}").AppendLine(File.ReadAllText(p));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Keeps the end of the text: of 10,000 characters, those from index 6000 on.
    /// </summary>
    static string Tail(string s) => s.Length > 4000 ? s[^4000..] : s;

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        // stop.sh learns only WORK_DIR, so the directory has to exist until the script is done.
        var stop = new ProcessStartInfo("bash", new[] { Path.Combine(fixtureDir, "stop.sh") }) { UseShellExecute = false };
        stop.Environment["WORK_DIR"] = workDir;
        using (var p = Process.Start(stop)) p?.WaitForExit(30_000);
        // A file still in use leaves the directory behind instead of failing the test run.
        try { Directory.Delete(workDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        server.Dispose();
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>
    /// Climbs from the test binaries towards the root; a directory counts only if it holds
    /// start.sh.
    /// </summary>
    static string FindFixture()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "tests", "fixtures", "parse-server");
            if (File.Exists(Path.Combine(candidate, "start.sh"))) return candidate;
        }
        throw new DirectoryNotFoundException("tests/fixtures/parse-server not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// xUnit creates the fixture before the first test of this collection, disposes it after the last,
/// and runs the collection's tests one after another.
/// </summary>
[CollectionDefinition("parse-server")]
public sealed class ParseServerCollection : ICollectionFixture<ParseServerFixture> { }
