/*
 * Checks the two ways C# calls a Lua function: LuaHotCallback, with its integer arguments, and
 * typed delegates from GetGlobal. Scripts define global functions, the tests fetch and call them,
 * then read globals back through Eval to see what arrived. Besides values, the tests pin down that
 * warm calls allocate no managed memory, that script errors are logged while the call returns a
 * default, that the Lua stack keeps its height, and that calls from another thread are refused.
 */
using Xunit;

namespace Engine.Scripting.Tests;

public class HotCallbackTests : IDisposable
{
    readonly LuaTestEnvironment lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Calls_reach_the_script_with_their_arguments_and_results()
    {
        // The parameters f and g are nil when the shorter Invoke forms are used, hence the "or 0"
        // for them alone.
        lua.Run(@"
            total = 0
            function onHit(a, b, c, d, e, f, g) total = total + a + b + c + d + e + (f or 0) + (g or 0) end
            function damage(a, b, c, d, e) return a * b + c + d + e end
            function alive(a, b, c, d, e) return a > b end");
        var onHit = lua.Env.GetInPath<LuaHotCallback>("onHit");
        onHit.Invoke(1, 2, 3, 4, 5);
        onHit.Invoke(1, 1, 1, 1, 1, 10);
        onHit.Invoke(1, 1, 1, 1, 1, 1, 100);
        // The three calls add 1+2+3+4+5 = 15, then 5+10 = 15, then 5+1+100 = 106.
        Assert.Equal(15L + 15 + 106, lua.Eval("return total"));
        Assert.Equal(6 * 7 + 3, lua.Env.GetInPath<LuaHotCallback>("damage").InvokeInt(6, 7, 1, 1, 1));
        var alive = lua.Env.GetInPath<LuaHotCallback>("alive");
        Assert.True(alive.InvokeBool(2, 1, 0, 0, 0));
        Assert.False(alive.InvokeBool(1, 2, 0, 0, 0));
        // Fetching the same function twice yields one object, so callers may compare callbacks by
        // reference.
        Assert.Same(onHit, lua.Env.GetInPath<LuaHotCallback>("onHit"));
    }

    [Fact]
    public void Warm_calls_allocate_nothing()
    {
        lua.Run("count = 0 function onHit(a, b, c, d, e) count = count + 1 end  function pick(a, b, c, d, e) return a + e end");
        var onHit = lua.Env.GetInPath<LuaHotCallback>("onHit");
        var pick = lua.Env.GetInPath<LuaHotCallback>("pick");
        // One-time costs such as JIT compilation fall in these rounds, before the counter is read.
        for (int i = 0; i < 100; i++) { onHit.Invoke(i, 1, 2, 3, 4); pick.InvokeInt(i, 0, 0, 0, 1); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 10_000; i++)
        {
            onHit.Invoke(i, 1, 2, 3, 4);
            onHit.Invoke(i, 1, 2, 3, 4, 5, 6);
            sum += pick.InvokeInt(i, 0, 0, 0, 1);
        }
        // The difference is taken before any assertion runs, since assertions may allocate on this
        // thread as well.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 100 warm-up calls plus two calls in each of 10,000 rounds make 20,100.
        Assert.Equal(20_100L, lua.Eval("return count"));
        Assert.True(sum > 0);
    }

    [Fact]
    public void A_bridged_delegate_passes_its_arguments_as_the_translator_does_and_a_warm_call_allocates_nothing()
    {
        // math.type tells Lua's integer and float subtypes apart, so seen records how each C# type
        // was pushed and not only its value.
        lua.Run(@"
            seen = ''
            function onHit(a, b, c, d, e) seen = string.format('%s %s %s %s %s', math.type(a), math.type(b), math.type(c), tostring(d), e) end
            function pick(a, b) return a + b end
            count = 0 function hit(a, b, c, d, e) count = count + a end");
        lua.Env.GetGlobal<Action<int, long, float, bool, string>>("onHit")(1, 2, 1.5f, true, "x");
        Assert.Equal("integer integer float true x", lua.Eval("return seen"));
        var pick = lua.Env.GetGlobal<Func<int, double, double>>("pick");
        Assert.Equal(3.5, pick(1, 2.5));
        var hit = lua.Env.GetGlobal<Action<int, int, int, int, int>>("hit");
        // The one Lua function pick is bound to several signatures; each delegate type converts
        // arguments and results in its own way.
        var add = lua.Env.GetGlobal<Func<int, int, int>>("pick");
        var wide = lua.Env.GetGlobal<Func<long, long, long>>("pick");
        var half = lua.Env.GetGlobal<Func<float, float, float>>("pick");
        lua.Run("function above(a, b) return a > b end");
        var above = lua.Env.GetGlobal<Func<int, int, bool>>("above");
        // 2^39 + 2^39 = 2^40 does not fit 32 bits, so a long narrowed on the way in or out would
        // show here.
        Assert.Equal(1L << 40, wide(1L << 39, 1L << 39));
        Assert.Equal(0.75f, half(0.5f, 0.25f));
        double results = 0;
        // Each round adds 5 from add, 3.5 from pick and 1 from above, 9.5 in all.
        void Warm()
        {
            hit(1, 2, 3, 4, 5);
            results += add(2, 3) + pick(1, 2.5) + (above(2, 1) ? 1 : 0);
        }
        for (int i = 0; i < 100; i++) Warm();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) Warm();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(10_100L, lua.Eval("return count"));
        // Multiples of one half of this size are exact in a double, so the sum can be compared
        // without a tolerance.
        Assert.Equal(10_100 * 9.5, results);
    }

    [Fact]
    public void A_script_error_is_logged_and_the_call_returns_the_default()
    {
        lua.Run("function broken(a, b, c, d, e) error('no target ' .. a) end");
        var broken = lua.Env.GetInPath<LuaHotCallback>("broken");
        // A failed call must pop its error and handler too; any value left behind would raise the
        // height compared below.
        int top = lua.Env.State.GetTop();
        Assert.Equal(0, broken.InvokeInt(7, 0, 0, 0, 0));
        Assert.False(broken.InvokeBool(7, 0, 0, 0, 0));
        broken.Invoke(7, 0, 0, 0, 0);
        Assert.Equal(top, lua.Env.State.GetTop());
        // Only entries of type Exception are recorded, one for each of the three failed calls.
        Assert.Equal(3, lua.Logged.Count);
        Assert.Contains("no target 7", lua.Logged[0].message);
        Assert.Contains("stack traceback", lua.Logged[0].trace);
    }

    [Fact]
    public void Bridged_delegates_of_every_shape_call_through_and_report_a_script_error()
    {
        // sum takes any number of arguments, so one function serves every delegate shape; ipairs
        // would stop at the first nil.
        lua.Run(@"
            function sum(...) local t = 0 for _, v in ipairs({...}) do t = t + v end return t end
            function broken(a) error('no target ' .. tostring(a)) end");
        int top = lua.Env.State.GetTop();
        Assert.Equal(6, lua.Env.GetGlobal<Func<int, int, int, int>>("sum")(1, 2, 3));
        Assert.Equal(28, lua.Env.GetGlobal<Func<int, int, int, int, int, int, int, int>>("sum")(1, 2, 3, 4, 5, 6, 7));
        Assert.Equal(5, lua.Env.GetGlobal<Adder>("sum")(2, 3));
        int byRef = 4;
        // The by-reference parameter reaches the script as its current value, 4.
        Assert.Equal(4, lua.Env.GetGlobal<RefAdder>("sum")(ref byRef));

        lua.Env.GetGlobal<Action<int>>("broken")(7);
        Assert.Equal(0, lua.Env.GetGlobal<Func<int, int>>("broken")(8));
        Assert.Equal(0, lua.Env.GetGlobal<Adder>("broken")(9, 0));
        lua.Env.GetGlobal<Action<int, int, int, int, int, int, int>>("broken")(10, 0, 0, 0, 0, 0, 0);
        Assert.Equal(top, lua.Env.State.GetTop());
        // Lua's error puts the chunk position before the text, so each message is cut from "no
        // target" on. The list also fixes the order of the entries.
        Assert.Equal(["no target 7", "no target 8", "no target 9", "no target 10"],
            lua.Logged.Select(l => l.message[l.message.IndexOf("no target", StringComparison.Ordinal)..]));
        Assert.All(lua.Logged, l => Assert.Contains("stack traceback", l.trace));

        // Results the plain reads do not take go through the translator, with its conversions and errors.
        lua.Logged.Clear();
        lua.Run("function give(v) return v end");
        // 2.75 comes back as 2: the fraction is dropped, not rounded, and nothing is logged. The
        // next three results cannot be converted, so they give a default and one log entry each.
        Assert.Equal(2, lua.Env.GetGlobal<Func<double, int>>("give")(2.75));
        Assert.Equal(0, lua.Env.GetGlobal<Func<long, int>>("give")(1L << 40));
        Assert.False(lua.Env.GetGlobal<Func<int, bool>>("give")(1));
        Assert.Equal(0f, lua.Env.GetGlobal<Func<string, float>>("give")("x"));
        Assert.Equal(top, lua.Env.State.GetTop());
        Assert.Equal(3, lua.Logged.Count);
        Assert.All(lua.Logged, l => Assert.StartsWith("callback result: ", l.message));
        Assert.Contains("outside the range of Int32", lua.Logged[0].message);
    }

    /// <summary>
    /// A delegate type of the test's own, to show that bridging is not limited to Action and Func.
    /// </summary>
    public delegate int Adder(int a, int b);
    /// <summary>
    /// Func cannot express a ref parameter, so this shape needs a declared type.
    /// </summary>
    public delegate int RefAdder(ref int a);

    [Fact]
    public void A_delegate_made_from_a_script_function_has_a_hot_callback()
    {
        lua.Run("got = 0 function onHit(a, b, c, d, e) got = a * 10 + e end");
        var d = lua.Env.GetGlobal<Action<int, int, int, int, int>>("onHit");
        var hot = LuaHotCallback.FromDelegate(d);
        hot.Invoke(4, 0, 0, 0, 2);
        Assert.Equal(42L, lua.Eval("return got"));
        // Both routes lead to the same object, because both start from the same Lua function.
        Assert.Same(hot, lua.Env.GetInPath<LuaHotCallback>("onHit"));
        // A delegate over plain C# code has no script function behind it, so the answer is null
        // and not an exception.
        Assert.Null(LuaHotCallback.FromDelegate(new Action(() => { })));
    }

    [Fact]
    public void A_call_from_another_thread_is_refused_with_an_error()
    {
        lua.Run("calls = 0 function onHit(a, b, c, d, e) calls = calls + 1 end");
        var hot = lua.Env.GetInPath<LuaHotCallback>("onHit");
        var d = lua.Env.GetGlobal<Action>("onHit");
        using var log = Log.Capture();
        // Both calls must return normally: an exception that left the worker thread would end the
        // test process.
        var worker = new Thread(() => { hot.Invoke(1, 2, 3, 4, 5); d(); });
        worker.Start();
        // Waiting here lets the test thread read the Lua state and the log without a race.
        worker.Join();
        Assert.Equal(0L, lua.Eval("return calls"));
        Assert.Equal(2, log.Count("not the script thread"));
    }

    [Fact]
    public void A_CSharp_method_taking_a_hot_callback_gets_one_from_a_script_function()
    {
        var holder = new HotHolder();
        lua.Env.SetGlobal("holder", holder);
        // The script passes a function literal, which is converted because the parameter's type is
        // LuaHotCallback. No Lua variable holds that function, so the callback has to keep it
        // alive until Fire.
        lua.Run("hits = {} holder:SetCallback(function(a, b, c, d, e) hits[#hits + 1] = a + e end)");
        holder.Fire(3);
        // Fire(3) passes 3 as a and 5 as e, which gives 8.
        Assert.Equal(8L, lua.Eval("return hits[1]"));
    }
}

public class HotHolder
{
    LuaHotCallback callback;
    public void SetCallback(LuaHotCallback cb) => callback = cb;
    /// <summary>
    /// SetCallback must have been called first, since the field starts as null.
    /// </summary>
    public void Fire(int a) => callback.Invoke(a, 1, 2, 3, 5);
}
