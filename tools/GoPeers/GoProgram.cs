using System.Diagnostics;
using System.Security.Cryptography;

namespace GoPeers;

/// <summary>
/// A Go program of the loopback peers, built with the system's Go toolchain (GOPATH mode, the library that setup
/// installs) into a temp folder named by the source's hash, so a changed source builds anew and an unchanged one
/// builds once. Linked into the projects that start Go peers.
/// </summary>
static class GoProgram
{
    /// <summary>The path of the built binary for <paramref name="source"/>, building it when missing.</summary>
    public static string Build(string source, string cacheFolder)
    {
        string hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(source)))[..16];
        string folder = Path.Combine(Path.GetTempPath(), cacheFolder, hash);
        string binary = Path.Combine(folder, Path.GetFileNameWithoutExtension(source));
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
}
