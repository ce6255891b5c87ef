/*
 * Uses TQEvent and TaskManager from Lua, where functions stand in for delegates and coroutines for
 * enumerators. Each test gets its own LuaTestEnvironment, and Frames advances the runtime in steps
 * of 1/60 second so that event compaction and tasks proceed. Results are read back with Eval from
 * Lua globals, or from the C# objects the script worked on.
 */
using Engine;
using Engine.Scripting.Tests;
using Xunit;

namespace TQ.Core.Tests;

/// <summary>Scripts against the system's own classes: TQEvent and TaskManager.</summary>
public class SystemClassTests : IDisposable
{
    readonly LuaTestEnvironment lua;

    // The environment starts a fresh runtime, which stops the last one and so forgets its managers.
    public SystemClassTests()
    {
        TQ.TQModule.Register();
        lua = new LuaTestEnvironment();
    }

    public void Dispose() => lua.Dispose();

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(1.0 / 60);
    }

    [Fact]
    public void A_script_adds_and_removes_the_same_function_on_a_TQEvent()
    {
        var ev = new TQEvent();
        lua.Env.SetGlobal("ev", ev);
        // Removal works only if the same Lua function converts to an equal delegate each time it
        // is passed. The first Invoke adds two hits, the later ones none, and the last
        // RemoveListener finds nothing to remove.
        lua.Run(@"
            hits = 0
            local function onEvent() hits = hits + 1 end
            ev = ev + onEvent
            ev = ev + onEvent
            ev:Invoke()
            ev = ev - onEvent
            ev:Invoke()
            ev:RemoveListener(onEvent)
            ev:Invoke()");
        // Two adds, one removal by '-' (which blanks both equal slots), nothing left to call.
        Assert.Equal(2L, lua.Eval("return hits"));
        // The blanked slots still count until frames have compacted them.
        Frames(2);
        Assert.Equal(0, ev.CallbackCount());
    }

    [Fact]
    public void A_generic_TQEvent_is_made_and_used_from_a_script()
    {
        // The sum stays 5 because add is gone before Invoke(7). Asking for the closed generic type
        // twice must also give values that compare equal in Lua.
        var r = lua.Run(@"
            local IntEvent = CS.TQ['TQEvent`1'](CS.System.Int32)
            local ev = IntEvent()
            local sum = 0
            local function add(v) sum = sum + v end
            ev = ev + add
            ev:Invoke(5)
            ev = ev - add
            ev:Invoke(7)
            return sum, IntEvent == CS.TQ['TQEvent`1'](CS.System.Int32)");
        Assert.Equal(new object[] { 5L, true }, r);
    }

    [Fact]
    public void A_Lua_coroutine_runs_as_a_TaskManager_task()
    {
        // Yielding nil waits one frame, so the three recorded frame numbers must rise.
        lua.Run(@"
            seen = {}
            local tasks = CS.TQ.TQMain.Instance.TaskMgr
            id = tasks:AddTask(coroutine.create(function()
              for i = 1, 3 do
                seen[#seen + 1] = CS.Engine.Core.Time.FrameCount
                coroutine.yield(nil)
              end
            end))");
        Assert.Equal(1, TQMain.Instance.TaskMgr.TaskCount);
        // Six frames leave room for the three steps, the wait before the first one and the removal
        // of the finished task.
        Frames(6);
        Assert.Equal(3L, lua.Eval("return #seen"));
        Assert.Equal(true, lua.Eval("return seen[1] < seen[2] and seen[2] < seen[3]"));
        Assert.Equal(0, TQMain.Instance.TaskMgr.TaskCount);
    }

    [Fact]
    public void A_coroutine_can_wait_on_an_engine_yield_instruction()
    {
        lua.Run(@"
            done = false
            CS.TQ.TQMain.Instance.TaskMgr:AddTask(coroutine.create(function()
              coroutine.yield(CS.Engine.Coroutines.WaitForSeconds(1.0))
              done = true
            end))");
        // Ten frames are about 0.17 s, well short of the one second asked for.
        Frames(10);
        Assert.Equal(false, lua.Eval("return done"));
        // Allows up to 70 more frames, about 1.33 s in all, so the test does not hang on the exact
        // frame in which the wait ends.
        for (int i = 0; i < 70 && !(bool)lua.Eval("return done"); i++) Frames(1);
        Assert.Equal(true, lua.Eval("return done"));
    }
}
