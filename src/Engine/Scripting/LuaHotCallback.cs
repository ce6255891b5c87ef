using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>
/// A Lua function called from hot C# code with integer arguments: pushes straight onto the Lua stack and
/// calls under pcall, without argument arrays or boxing, so a call allocates nothing. A Lua error is
/// logged as an exception and the call returns 0 / false.
/// </summary>
public sealed class LuaHotCallback : IDisposable
{
    readonly LuaEnvironment env;
    readonly LuaState L;
    int reference;

    internal LuaHotCallback(LuaEnvironment env, int reference)
    {
        this.env = env;
        L = env.State;
        this.reference = reference;
    }

    ~LuaHotCallback()
    {
        if (reference != 0) env.QueueUnref(reference);
    }

    internal LuaEnvironment Environment => env;

    public bool IsDisposed => reference == 0;

    internal void PushFunction(LuaState state) => state.RawGetInteger(LuaRegistry.Index, reference);

    /// <summary>
    /// The hot callback for the Lua function behind a delegate the bridge made (null for any other delegate),
    /// so that C# fields typed as delegates can be called on a hot path without allocating.
    /// </summary>
    public static LuaHotCallback FromDelegate(Delegate d)
    {
        if (d == null || !LuaDelegateFactory.TryGetFunction(d, out var fn)) return null;
        var env = fn.Environment;
        var state = env.State;
        state.RawGetInteger(LuaRegistry.Index, fn.Reference);
        var cb = env.Translator.Delegates.GetHotCallback(state, -1);
        state.Pop(1);
        return cb;
    }

    // Returns -1 when the call cannot be made (disposed, wrong thread).
    int Begin()
    {
        if (reference == 0) throw new ObjectDisposedException(nameof(LuaHotCallback));
        if (!env.CheckThread()) return -1;
        int top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, env.TracebackRef);
        L.RawGetInteger(LuaRegistry.Index, reference);
        return top;
    }

    bool Call(int top, int args, int results)
    {
        if (L.PCall(args, results, top + 1) == LuaStatus.OK) return true;
        LuaFunctionRef.ReportError(L.ToString(-1));
        L.SetTop(top);
        return false;
    }

    public void Invoke(int a, int b, int c, int d, int e)
    {
        int top = Begin();
        if (top < 0) return;
        L.PushInteger(a); L.PushInteger(b); L.PushInteger(c); L.PushInteger(d); L.PushInteger(e);
        if (Call(top, 5, 0)) L.SetTop(top);
    }

    public void Invoke(int a, int b, int c, int d, int e, int f)
    {
        int top = Begin();
        if (top < 0) return;
        L.PushInteger(a); L.PushInteger(b); L.PushInteger(c); L.PushInteger(d); L.PushInteger(e); L.PushInteger(f);
        if (Call(top, 6, 0)) L.SetTop(top);
    }

    public void Invoke(int a, int b, int c, int d, int e, int f, int g)
    {
        int top = Begin();
        if (top < 0) return;
        L.PushInteger(a); L.PushInteger(b); L.PushInteger(c); L.PushInteger(d); L.PushInteger(e); L.PushInteger(f);
        L.PushInteger(g);
        if (Call(top, 7, 0)) L.SetTop(top);
    }

    /// <summary>Calls with five integers and reads an integer result (0 when the script returns none or fails).</summary>
    public int InvokeInt(int a, int b, int c, int d, int e)
    {
        int top = Begin();
        if (top < 0) return default;
        L.PushInteger(a); L.PushInteger(b); L.PushInteger(c); L.PushInteger(d); L.PushInteger(e);
        if (!Call(top, 5, 1)) return 0;
        int r = L.IsNumber(-1) ? (int)L.ToInteger(-1) : 0;
        L.SetTop(top);
        return r;
    }

    /// <summary>Calls with five integers and reads a boolean result (Lua truth; false when the script fails).</summary>
    public bool InvokeBool(int a, int b, int c, int d, int e)
    {
        int top = Begin();
        if (top < 0) return default;
        L.PushInteger(a); L.PushInteger(b); L.PushInteger(c); L.PushInteger(d); L.PushInteger(e);
        if (!Call(top, 5, 1)) return false;
        bool r = L.ToBoolean(-1);
        L.SetTop(top);
        return r;
    }

    public void Dispose()
    {
        if (reference == 0) return;
        env.QueueUnref(reference);
        reference = 0;
        GC.SuppressFinalize(this);
    }
}
