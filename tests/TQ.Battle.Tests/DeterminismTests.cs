using System.Diagnostics;
using BattleDigest;
using Xunit;

namespace TQ.Battle.Tests;

public class DeterminismTests
{
    // The digest of BattleScenario over its default ticks. A change here means the simulation's results
    // changed: every callback and every state snapshot is in it.
    internal const string Digest600 = "66a014869efb0c264912b67aa1925fa6830085d835e23241db08fbede712f16d";

    [Fact]
    public void Scenario_digest_is_the_committed_one_and_render_frames_do_not_change_it()
    {
        string plain;
        using (var s = new BattleScenario())
        {
            s.Run(BattleScenario.DefaultTicks, 0);
            plain = s.Recorder.Digest();
            for (var k = (EventKind)0; k < EventKind.Count; k++) Assert.True(s.Recorder.Count(k) > 0, k + " never happened");
        }
        Assert.Equal(Digest600, plain);

        using (var s = new BattleScenario())
        {
            s.Run(BattleScenario.DefaultTicks, 3);
            Assert.Equal(plain, s.Recorder.Digest());
        }
    }

    [Theory]
    [InlineData("csharp")]
    [InlineData("lua")]
    public void A_second_process_gives_the_same_digest(string script)
    {
        string dir = AppContext.BaseDirectory;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(dir, "BattleDigest.dll"));
        start.ArgumentList.Add(BattleScenario.DefaultTicks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add("1");
        start.ArgumentList.Add(script);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60000), "the digest process did not finish");
        Assert.True(process.ExitCode == 0, errors);
        Assert.Equal(Digest600, output.Trim());
    }

    // The variant without start delays and hidden beams: with them, more bullets live at once and the
    // scenario's own pools are still growing after the warm-up.
    [Fact]
    public void Warm_ticks_allocate_nothing()
    {
        using var s = new BattleScenario(visibilityChanges: false);
        s.Run(300, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Run(500, 0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
    }
}
