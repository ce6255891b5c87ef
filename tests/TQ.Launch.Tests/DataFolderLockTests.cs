/*
 * Starts the built player as child processes that share one data folder and judges them by exit
 * code and captured output. The test keeps a first player running in a virtual display, sees a
 * second one refused, kills the first, polls the lock file until it can be opened, and then runs a
 * third. Player builds the start description, and RunToEnd serves the players that are expected to
 * stop on their own. The folder has a fresh name per test instance, and Dispose removes it.
 */
using System.Diagnostics;
using Xunit;

namespace TQ.Launch.Tests;

/// <summary>Two real players on one data folder: the second says the folder is in use and stops.</summary>
public class DataFolderLockTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "tq-lock-" + Guid.NewGuid().ToString("N"));

    internal static string PlayerDll()
    {
        // The climb ends at the first folder that holds content/layout.json, so the tests must run
        // from inside the repository.
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "content", "layout.json"))) repo = Path.GetDirectoryName(repo)!;
        var dll = Path.Combine(repo, "src", "Player", "bin", "Debug", "net10.0", "Player.dll");
        Assert.True(File.Exists(dll), $"the player is not built ({dll}); build src/Player/Player.csproj first");
        return dll;
    }

    static ProcessStartInfo Player(string data, bool display, params string[] extra)
    {
        var psi = new ProcessStartInfo(display ? "xvfb-run" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (display)
        {
            // The starting display number is drawn from 200 to 899, and -a lets xvfb-run move on
            // when it is taken. "dotnet" comes last because the arguments added below belong to
            // it.
            foreach (var a in new[] { "-a", "-n", Random.Shared.Next(200, 900).ToString(), "-s", "-screen 0 640x480x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.Environment.Remove("DISPLAY");
        psi.ArgumentList.Add(PlayerDll());
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(data);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        return psi;
    }

    static (int Code, string Out) RunToEnd(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // The error stream is drained in the background, because a player that fills an unread
        // pipe would block while the output is being read.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the player did not stop");
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "xUnit1031", Justification = "A bounded wait on the player's output; nothing here needs the test thread back.")]
    public void ASecondPlayerSaysTheFolderIsInUseAndAKilledPlayerLeavesNoLock()
    {
        // The first player runs in its window, holding the folder.
        using var first = Process.Start(Player(data, true, "--frames", "100000"))!;
        var started = new TaskCompletionSource();
        // Data is null when the stream closes, hence the null check.
        first.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Player starting") == true) started.TrySetResult(); };
        // The empty handler still empties the pipe, so the long-running player cannot block on it.
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            Assert.True(started.Task.Wait(60_000), "the first player did not start");

            var (code, text) = RunToEnd(Player(data, false, "--frames", "5"));
            // Code 3 marks the refusal; a player that gets past the lock without a display ends
            // with 2, as checked below.
            Assert.Equal(3, code);
            Assert.Contains($"The data folder {data} is in use by another player", text);
            Assert.DoesNotContain("Player starting", text);
        }
        finally
        {
            // The started process may be xvfb-run, with the player beneath it, so the whole
            // process tree is killed.
            first.Kill(true);
            first.WaitForExit(30_000);
        }

        // Killed, the first player holds nothing once its process is gone (xvfb-run may end before it does):
        // the next one gets past the lock (and stops for want of a window).
        Assert.True(SpinWait.SpinUntil(LockIsFree, 30_000), "the killed player's lock was not let go");
        var (after, afterText) = RunToEnd(Player(data, false, "--frames", "5"));
        Assert.DoesNotContain("in use by another player", afterText);
        Assert.Contains("Player starting", afterText);
        Assert.Equal(2, after);
    }

    /// <summary>
    /// Tries to open the lock file with no sharing, which fails while another process holds it. A
    /// missing file also raises an IOException and so counts as not free. The probe is closed on
    /// return, before the next player starts.
    /// </summary>
    bool LockIsFree()
    {
        try
        {
            using var probe = new FileStream(Path.Combine(data, "player.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) { return false; }
    }

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
