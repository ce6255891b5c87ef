using KeraLua;

namespace Engine.Scripting;

/// <summary>
/// A Lua function held from C#. Calls run under pcall with a traceback: a Lua error inside a callback is
/// logged as an exception and the caller gets the default result, so the frame goes on.
/// </summary>
public sealed class LuaFunctionRef
{
    readonly LuaEnvironment env;
    internal int Reference { get; }

    internal LuaFunctionRef(LuaEnvironment env, int reference)
    {
        this.env = env;
        Reference = reference;
    }

    ~LuaFunctionRef() => env.QueueUnref(Reference);

    internal LuaEnvironment Environment => env;

    /// <summary>Calls the function with <paramref name="args"/>; its first result converted to <paramref name="returnType"/>.</summary>
    public object Call(object[] args, Type returnType)
    {
        if (!env.CheckThread()) return returnType.IsValueType && returnType != typeof(void) ? Activator.CreateInstance(returnType) : null;
        var L = env.State;
        var translator = env.Translator;
        int top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, env.TracebackRef);
        L.RawGetInteger(LuaRegistry.Index, Reference);
        foreach (var a in args) translator.Push(L, a);
        bool wantsResult = returnType != typeof(void);
        object result = null;
        if (L.PCall(args.Length, wantsResult ? 1 : 0, top + 1) != LuaStatus.OK)
        {
            ReportError(L.ToString(-1));
        }
        else if (wantsResult && !L.IsNil(-1))
        {
            try { result = translator.ToClr(L, -1, returnType); }
            catch (LuaBindingException e) { ReportError("callback result: " + e.Message); }
        }
        L.SetTop(top);
        if (result == null && wantsResult && returnType.IsValueType) result = Activator.CreateInstance(returnType);
        return result;
    }

    internal static void ReportError(string message)
    {
        var e = LuaEnvironment.SplitError(message);
        LuaLog.Exception(e.Message, e.LuaTraceback);
    }
}
