/*
 * Looks for leaks by playing thirty battles in one SampleBattle and comparing what is left after
 * the last with what was left after the second. Each round starts a battle, steps frames until the
 * end screen shows, stops it and calls Measure, which collects both the Lua and the managed heap
 * before reading the Figures.
 */
using Engine;
using Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Sample.Battle.Tests;

// A player who leaves the game open: the battle played to its end screen, stopped and started again, many times
// in one process. What the battles leave behind must not add up.
public class LongRunTests
{
    readonly ITestOutputHelper output;
    public LongRunTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Uses the globals battle, autoplay and load_asset, which SampleBattle's constructor has
    /// already set, so the scripts are not loaded again.
    /// </summary>
    const string Start = "battle.Start({ fixedFrame = 1 / 30, loader = function(path, kind) return load_asset(path, kind) end }) autoplay.Start(nil)";

    internal record Figures(long ManagedBytes, double LuaKb, int Held, int Meshes, int Textures, int RenderTextures)
    {
        public override string ToString() =>
            $"managed {ManagedBytes / 1024} KB, Lua {LuaKb:F0} KB, held {Held}, meshes {Meshes}, textures {Textures}, render textures {RenderTextures}";
    }

    static Figures Measure(SampleBattle battle)
    {
        // Lua and managed objects can keep each other alive, so the heaps are collected in turn:
        // Lua, then managed, then Lua again for what the managed side let go. The second
        // GC.Collect takes objects whose finalizers have only just run.
        battle.Env.DoString("collectgarbage('collect') collectgarbage('collect')", "gc");
        battle.Env.Tick();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        battle.Env.DoString("collectgarbage('collect')", "gc");
        battle.Env.Tick();
        return new Figures(GC.GetTotalMemory(true), Convert.ToDouble(battle.Eval("collectgarbage('count')")),
            battle.Env.HeldObjectCount, GpuObjects.MeshCount, GpuObjects.TextureCount, GpuObjects.RenderTextureCount);
    }

    [Fact]
    public void Thirty_battles_in_one_process_leave_no_more_behind_than_two()
    {
        const int Battles = 30;
        using var battle = new SampleBattle(autoplay: true);
        var figures = new List<Figures>();
        for (int b = 0; b < Battles; b++)
        {
            // The constructor has already started the first battle.
            if (b > 0) battle.Env.DoString(Start, "start");
            // At a thirtieth of a second per frame, 3000 frames give a battle 100 seconds of game
            // time to end.
            for (int f = 0; f < 3000 && !battle.EndScreenShown; f++)
            {
                Runtime.Step(SampleBattle.Frame);
                if (f % 30 == 29) battle.Env.Tick();   // the Lua manager's tick, once a second
            }
            Assert.True(battle.EndScreenShown, $"battle {b + 1} did not end");
            battle.Env.DoString("battle.Stop()", "stop");
            // Frames run between the stop and the measuring, so that teardown left to a later
            // frame is not counted as a leak.
            Runtime.Step(SampleBattle.Frame);
            Runtime.Step(SampleBattle.Frame);
            figures.Add(Measure(battle));
            output.WriteLine($"after battle {b + 1}: {figures[^1]}");
        }
        Assert.Empty(battle.Faults());
        // Measuring from the second battle keeps whatever the first one loads and retains out of
        // the growth. That leaves 28 battles for a leak to add up: 8 held objects lost in each
        // would make 224, over the limit of 200.
        Figures second = figures[1], last = figures[^1];
        Assert.True(last.ManagedBytes - second.ManagedBytes < 2 * 1024 * 1024, $"managed heap grew: {second} -> {last}");
        Assert.True(last.LuaKb - second.LuaKb < 64, $"Lua heap grew: {second} -> {last}");
        Assert.True(last.Held - second.Held < 200, $"held objects grew: {second} -> {last}");
        Assert.True(last.Meshes <= second.Meshes + 2, $"meshes grew: {second} -> {last}");
        Assert.True(last.Textures <= second.Textures + 2, $"textures grew: {second} -> {last}");
        Assert.True(last.RenderTextures <= second.RenderTextures, $"render textures grew: {second} -> {last}");
    }
}
