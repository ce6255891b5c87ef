/*
 * Runs the built player once with a Lua library name that cannot be loaded, and checks the exit
 * code, the printed advice and the log file. It takes the player's path from DataFolderLockTests,
 * so the player must be built first.
 */
using System.Diagnostics;
using Xunit;

namespace TQ.Launch.Tests;

/// <summary>A real player that finds no Lua runtime says what it tried and how to install one, and stops.</summary>
public class NoLuaRuntimeTests
{
    [Fact]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "xUnit1031", Justification = "A bounded wait on the player's exit.")]
    public void A_player_without_a_loadable_Lua_names_the_libraries_it_tried_and_the_setup()
    {
        string data = Path.Combine(Path.GetTempPath(), "tq-nolua-" + Guid.NewGuid().ToString("N"));
        // The log lies beside the data folder, so it does not depend on that folder being created.
        string log = data + ".log";
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DataFolderLockTests.PlayerDll(), "--data", data, "--frames", "5", "--log", log }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        // Replaces the machine's library name for this child process alone. The expected message
        // also names the bundled lua54, so no loadable copy may lie beside the player.
        psi.Environment["TQ_LUA_LIBRARY"] = "libtq-absent-lua.so.0";
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "the player did not stop");
            string text = output + err.Result;

            // Code 1 sets this stop apart from the 3 for a folder in use and the 2 for a missing
            // window.
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("Lua 5.4 could not be loaded (tried the machine's libtq-absent-lua.so.0, then the bundled lua54 beside the program)", text);
            Assert.Contains("bash scripts/setup.sh", text);
            Assert.Contains("\"liblua5.4-0\"", text);
            Assert.DoesNotContain("Player starting", text);
            Assert.DoesNotContain("Unhandled exception", text);
            Assert.Contains("Lua 5.4 could not be loaded", File.ReadAllText(log));
        }
        finally
        {
            // The player may stop before it makes the folder, and deleting a missing directory
            // would throw; File.Delete accepts a missing file.
            if (Directory.Exists(data)) Directory.Delete(data, true);
            File.Delete(log);
        }
    }
}
