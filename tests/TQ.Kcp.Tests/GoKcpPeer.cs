using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;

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
        if (!line.Wait(TimeSpan.FromSeconds(10)) || line.Result == null)
        {
            Stop(process);
            throw new InvalidOperationException("the Go peer printed no address: " + process.StandardError.ReadToEnd());
        }
        return new GoKcpPeer(process, IPEndPoint.Parse(line.Result.Trim()));
    }

    static string Build()
    {
        string source = Path.Combine(AppContext.BaseDirectory, "peers", "kcp_echo_peer.go");
        string hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(source)))[..16];
        string folder = Path.Combine(Path.GetTempPath(), "tq-kcp-peer", hash);
        string binary = Path.Combine(folder, "kcp_echo_peer");
        if (File.Exists(binary)) return binary;
        Directory.CreateDirectory(folder);
        string go = File.Exists("/usr/bin/go") ? "/usr/bin/go" : "go";
        var info = new ProcessStartInfo(go)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(source)!,
        };
        foreach (var a in new[] { "build", "-o", binary + ".tmp", source }) info.ArgumentList.Add(a);
        info.Environment["GO111MODULE"] = "off";
        info.Environment["GOPATH"] = "/usr/share/gocode";
        info.Environment["GOCACHE"] = Path.Combine(folder, "gocache");
        info.Environment["GOFLAGS"] = "";
        using var build = Process.Start(info) ?? throw new InvalidOperationException("go did not start (is golang-go installed?)");
        string err = build.StandardError.ReadToEnd();
        if (!build.WaitForExit(120_000))
        {
            build.Kill();
            throw new InvalidOperationException("go build took too long");
        }
        if (build.ExitCode != 0) throw new InvalidOperationException("go build failed: " + err);
        File.Move(binary + ".tmp", binary, overwrite: true);
        return binary;
    }

    static void Stop(Process process)
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(2000)) process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    public void Dispose() => Stop(process);
}
