/*
 * Runs a Python server process and talks to it in JSON lines: commands go to its standard input,
 * events come back on its standard output. A background reader appends each event to a list that
 * is never trimmed, and waiting callers search that list under a lock. The constructor returns
 * only after the "ready" event, which carries the ports and keys. Command sends one line and
 * blocks until its "ack", and Set and SendFrames are built on it.
 */
using System.Diagnostics;
using System.Text.Json;

namespace TQ.Net.Tests;

/// <summary>The independent Python game-server peer, started per test on loopback and stopped with it.</summary>
public sealed class GamePeer : IDisposable
{
    private readonly Process process;
    private readonly List<JsonElement> events = new();
    /// <summary>
    /// Guards the event list, which the output callback fills on another thread, and is also what
    /// waiters sleep on.
    /// </summary>
    private readonly object gate = new();

    public int Port4 { get; }
    public int Port6 { get; }
    public string KeyMain { get; }
    public string KeyChat { get; }

    public GamePeer()
    {
        string script = Path.Combine(AppContext.BaseDirectory, "Peer", "game_peer.py");
        // The -u switch turns off Python's output buffering; otherwise events could sit in the
        // peer's buffer while a test waits for them.
        var start = new ProcessStartInfo(PythonPath(), "-u " + script)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        process = Process.Start(start) ?? throw new InvalidOperationException("peer did not start");
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null once the output stream closes.
            if (string.IsNullOrEmpty(e.Data)) return;
            // The clone stands on its own, so the element stays usable without its JsonDocument.
            var element = JsonDocument.Parse(e.Data).RootElement.Clone();
            lock (gate)
            {
                events.Add(element);
                Monitor.PulseAll(gate);
            }
        };
        // Standard error has to be read as well, or a full pipe could stall the peer.
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine("[peer] " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var ready = WaitFor(e => Ev(e) == "ready", TimeSpan.FromSeconds(20));
        Port4 = ready.GetProperty("port4").GetInt32();
        Port6 = ready.GetProperty("port6").GetInt32();
        KeyMain = ready.GetProperty("key_main").GetString();
        KeyChat = ready.GetProperty("key_chat").GetString();
    }

    /// <summary>Debian's interpreter carries the cryptography package that setup installs.</summary>
    private static string PythonPath() => File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";

    public static string Ev(JsonElement e) => e.GetProperty("ev").GetString();

    public void Command(object command)
    {
        int before;
        // Noting the count before sending makes the wait skip the acks of earlier commands, which
        // are still in the list. Acks are not matched to a command by any id, so commands should
        // be sent one at a time.
        lock (gate) before = events.Count;
        process.StandardInput.WriteLine(JsonSerializer.Serialize(command));
        process.StandardInput.Flush();
        var ack = WaitFor(e => Ev(e) == "ack", TimeSpan.FromSeconds(20), before);
        if (!ack.GetProperty("ok").GetBoolean()) throw new InvalidOperationException("peer: " + ack.GetProperty("error").GetString());
    }

    public void Set(string key, object value) => Command(new { cmd = "set", key, value });

    public void SendFrames(string mode, params (uint seq, uint group, byte[] payload)[] frames) =>
        Command(new
        {
            cmd = "send",
            mode,
            frames = frames.Select(f => new { seq = f.seq, group = f.group, payload = Convert.ToHexString(f.payload) }).ToArray(),
        });

    /// <summary>
    /// Looks through events already received before sleeping, so one that arrived before the call
    /// is found too. The match function runs while the lock is held and should be quick. A timeout
    /// and an exited peer both end in TimeoutException.
    /// </summary>
    public JsonElement WaitFor(Func<JsonElement, bool> match, TimeSpan timeout, int from = 0)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (true)
            {
                for (int i = from; i < events.Count; i++)
                    if (match(events[i])) return events[i];
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited) throw new TimeoutException("peer event not seen");
                // Wait releases the lock while sleeping, which lets the reader add events. The
                // remaining time is worked out again after each wake-up, so unrelated events do
                // not extend the deadline.
                Monitor.Wait(gate, left);
            }
        }
    }

    public List<JsonElement> Events()
    {
        // Returns a copy, so callers can go through it while new events arrive.
        lock (gate) return events.ToList();
    }

    /// <summary>Every (seq, group, payload) the peer received on a connection, in arrival order.</summary>
    public List<(uint seq, uint group, byte[] payload)> Received(int conn) =>
        Events().Where(e => Ev(e) == "recv" && e.GetProperty("conn").GetInt32() == conn)
            .Select(e => (e.GetProperty("seq").GetUInt32(), e.GetProperty("group").GetUInt32(),
                Convert.FromHexString(e.GetProperty("payload").GetString())))
            .ToList();

    /// <summary>
    /// Takes the highest connection number accepted so far, or 0 if there has been none.
    /// </summary>
    public int LastConnection() => Events().Where(e => Ev(e) == "accept").Select(e => e.GetProperty("conn").GetInt32()).DefaultIfEmpty(0).Max();

    public void Dispose()
    {
        // Writing fails with an IOException if the peer is already gone, which is no error here. A
        // peer that does not quit within 5 seconds is killed.
        try
        {
            process.StandardInput.WriteLine("{\"cmd\":\"quit\"}");
            process.StandardInput.Close();
        }
        catch (IOException) { }
        if (!process.WaitForExit(5000)) process.Kill();
        process.Dispose();
    }
}
