/*
 * Setup loads one script into two Lua states, one behind LuaEnvironment and one behind NLua, and
 * looks up onHit once for each path. The benchmarks reuse those handles, so they time the call
 * alone and not the lookup.
 */
using BenchmarkDotNet.Attributes;
using Engine.Scripting;

namespace Bench;

/// <summary>One call from C# into a Lua function taking five integers, by each path.</summary>
[MemoryDiagnoser]
public class LuaCallbackBench
{
    /// <summary>
    /// Only a is used: with the arguments 1 to 5, count rises by 1 a call.
    /// </summary>
    const string Script = "count = 0 function onHit(a, b, c, d, e) count = count + a end";

    LuaEnvironment env;
    LuaHotCallback hot;
    Action<int, int, int, int, int> bridged;
    NLua.Lua nlua;
    NLua.LuaFunction nluaFunction;
    Action<int, int, int, int, int> nluaDelegate;

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnvironment(); // also points KeraLua, and so NLua, at the system Lua
        env.DoString(Script);
        hot = env.GetInPath<LuaHotCallback>("onHit");
        bridged = env.GetGlobal<Action<int, int, int, int, int>>("onHit");

        nlua = new NLua.Lua();
        nlua.DoString(Script);
        nluaFunction = nlua.GetFunction("onHit");
        nluaDelegate = (Action<int, int, int, int, int>)nlua.GetFunction(typeof(Action<int, int, int, int, int>), "onHit");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env.Dispose();
        nlua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void HotCallback() => hot.Invoke(1, 2, 3, 4, 5);

    [Benchmark]
    public void BridgeDelegate() => bridged(1, 2, 3, 4, 5);

    [Benchmark]
    public void NLuaDelegate() => nluaDelegate(1, 2, 3, 4, 5);

    /// <summary>
    /// Call takes a params object array, so each call boxes the five integers and allocates the
    /// array.
    /// </summary>
    [Benchmark]
    public void NLuaFunctionCall() => nluaFunction.Call(1, 2, 3, 4, 5);
}
