/*
 * Runs the echo peer as a child process for the tests that need a foreign KCP end. Start builds
 * the binary, launches it and takes the first line on its standard output as the address to talk
 * to. The caller owns the result: Dispose passes through Stop, which asks for an end by closing
 * standard input before it resorts to a kill.
 */
using System.Diagnostics;
using System.Net;

namespace TQ.Kcp.Tests;

/// <summary>
/// The Go KCP echo peer (peers/kcp_echo_peer.go), built with the system's Go toolchain and KCP library into a
/// cache folder when missing, started on loopback and stopped by its process id.
/// </summary>
sealed class GoKcpPeer : IDisposable
{
    readonly Process process;

    GoKcpPeer(Process process, IPEndPoint endPoint)
    {
        this.process = process;
        EndPoint = endPoint;
    }

    public IPEndPoint EndPoint { get; }

    public static GoKcpPeer Start()
    {
        string binary = Build();
        var info = new ProcessStartInfo(binary)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info) ?? throw new InvalidOperationException("the Go peer did not start");
        var line = process.StandardOutput.ReadLineAsync();
        // The wait is bounded so that a silent peer fails the test instead of hanging it; a null
        // line means the peer closed its output without printing one.
        if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result == null)
        {
            Stop(process);
            throw new InvalidOperationException("the Go peer printed no address: " + process.StandardError.ReadToEnd());
        }
        return new GoKcpPeer(process, IPEndPoint.Parse(line.Result.Trim()));
    }

    static string Build() => GoPeers.GoProgram.Build(Path.Combine(AppContext.BaseDirectory, "peers", "kcp_echo_peer.go"), "tq-kcp-peer");

    static void Stop(Process process)
    {
        try
        {
            process.StandardInput.Close();
            // Two seconds are left for the peer to end by itself once its input is closed.
            if (!process.WaitForExit(2000)) process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    public void Dispose() => Stop(process);
}
