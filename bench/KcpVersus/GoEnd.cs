/*
 * Runs a Go program as a child process and talks to it through its standard streams. The receiver
 * must be started first, because the address it prints is the one a sender is given. Finish then
 * reads the receiver's second line, a JSON result, and Dispose ends either kind of process.
 * Closing the child's standard input is the signal to stop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace KcpVersus;

/// <summary>
/// One end of a run with the Go KCP library (peers/kcp_end.go), built with the system's Go toolchain and the
/// library that setup installs into a cache folder when missing, and stopped by its process id.
/// </summary>
sealed class GoEnd : IDisposable
{
    readonly Process process;

    GoEnd(Process process) => this.process = process;

    /// <summary>
    /// Set only by Receiver; on a sender it stays null.
    /// </summary>
    public IPEndPoint EndPoint { get; private set; }

    public static GoEnd Receiver(Settings s)
    {
        // Port 0 lets the system choose a free port, which is why the real address has to be read
        // back from the first output line. A null line means the output ended without one.
        var end = new GoEnd(Start(Args("recv", "127.0.0.1:0", s)));
        var line = end.process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || line.Result == null)
            throw new InvalidOperationException("the Go receiver printed no address: " + end.process.StandardError.ReadToEnd());
        end.EndPoint = IPEndPoint.Parse(line.Result.Trim());
        return end;
    }

    public static GoEnd Sender(Settings s, IPEndPoint to) => new(Start(Args("send", to.ToString(), s)));

    /// <summary>
    /// Go's standard flag syntax takes a boolean's value only when joined by an equals sign, unlike
    /// the other flags here. Numbers are formatted invariantly so that the machine's culture cannot
    /// alter them.
    /// </summary>
    static string[] Args(string mode, string address, Settings s) => new[]
    {
        "-mode", mode, "-addr", address, "-nodelay=" + (s.NoDelay ? "true" : "false"),
        "-cc=" + (s.Congestion ? "true" : "false"),
        "-window", s.Window.ToString(CultureInfo.InvariantCulture), "-mtu", s.Mtu.ToString(CultureInfo.InvariantCulture),
        "-size", Settings.MessageSize.ToString(CultureInfo.InvariantCulture), "-warm", s.WarmMs.ToString(CultureInfo.InvariantCulture),
        "-measure", s.MeasureMs.ToString(CultureInfo.InvariantCulture), "-seconds", s.SendSeconds.ToString(CultureInfo.InvariantCulture),
    };

    static Process Start(string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be off. The first use of Binary
        // builds the program.
        var info = new ProcessStartInfo(Binary.Value)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("the Go end did not start");
    }

    /// <summary>Ends the receiver's run and reads what it measured; none when it measured nothing.</summary>
    public Measurement Finish(TimeSpan timeout)
    {
        // The same pending read is waited on twice: first for the timeout, then, once closing the
        // input has told the child to stop, for up to five seconds more. No line, or an ended
        // output, gives null.
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeout)) process.StandardInput.Close();
        if (!line.Wait(TimeSpan.FromSeconds(5)) || line.Result == null) return null;
        var e = JsonDocument.Parse(line.Result).RootElement;
        long measuredNs = e.GetProperty("measured_ns").GetInt64();
        if (measuredNs == 0) return null;
        return new Measurement(e.GetProperty("messages").GetInt64(), e.GetProperty("bytes").GetInt64(),
            e.GetProperty("latency_ns").GetInt64(), measuredNs, e.GetProperty("in_order").GetBoolean());
    }

    /// <summary>
    /// Built once and shared by both ends; a failed build's exception is kept and thrown again on
    /// later use.
    /// </summary>
    static readonly Lazy<string> Binary = new(Build);

    static string Build() => GoPeers.GoProgram.Build(Path.Combine(AppContext.BaseDirectory, "peers", "kcp_end.go"), "tq-kcp-versus");

    public void Dispose()
    {
        // Finish may have closed the input already, and closing it again does no harm. The child
        // gets three seconds to leave by itself before it is killed.
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(3000)) process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
