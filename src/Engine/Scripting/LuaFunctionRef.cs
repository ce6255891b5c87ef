using System.Runtime.CompilerServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>
/// A Lua function held from C#. Calls run under pcall with a traceback: a Lua error inside a callback is
/// logged as an exception and the caller gets the default result, so the frame goes on.
/// </summary>
public sealed class LuaFunctionRef
{
    readonly LuaEnvironment env;
    readonly LuaState L; // used only after CheckThread, which refuses a closed environment
    internal int Reference { get; }

    internal LuaFunctionRef(LuaEnvironment env, int reference)
    {
        this.env = env;
        L = env.State;
        Reference = reference;
    }

    ~LuaFunctionRef() => env.QueueUnref(Reference);

    internal LuaEnvironment Environment => env;

    /// <summary>Calls the function with <paramref name="args"/>; its first result converted to <paramref name="returnType"/>.</summary>
    public object Call(object[] args, Type returnType)
    {
        if (!env.CheckThread()) return returnType.IsValueType && returnType != typeof(void) ? Activator.CreateInstance(returnType) : null;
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

    // A call in steps, for delegates that push their arguments without boxing: begin (false off the main thread),
    // push each argument, then finish as Call does.
    internal bool Begin(out int top)
    {
        top = 0;
        if (!env.CheckThread()) return false;
        top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, env.TracebackRef);
        L.RawGetInteger(LuaRegistry.Index, Reference);
        return true;
    }

    /// <summary>Pushes as the translator pushes the boxed value; the common value types without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushArgument<T>(T value)
    {
        if (typeof(T) == typeof(int)) L.PushInteger((int)(object)value);
        else if (typeof(T) == typeof(long)) L.PushInteger((long)(object)value);
        else if (typeof(T) == typeof(float)) L.PushNumber((float)(object)value);
        else if (typeof(T) == typeof(double)) L.PushNumber((double)(object)value);
        else if (typeof(T) == typeof(bool)) L.PushBoolean((bool)(object)value);
        else env.Translator.Push(L, value);
    }

    internal void Finish(int top, int argumentCount)
    {
        if (L.PCall(argumentCount, 0, top + 1) != LuaStatus.OK) ReportError(L.ToString(-1));
        L.SetTop(top);
    }

    internal TResult Finish<TResult>(int top, int argumentCount)
    {
        TResult result = default;
        if (L.PCall(argumentCount, 1, top + 1) != LuaStatus.OK) ReportError(L.ToString(-1));
        else if (!L.IsNil(-1) && !TryReadPlain(out result))
        {
            try { result = (TResult)env.Translator.ToClr(L, -1, typeof(TResult)); }
            catch (LuaBindingException e) { ReportError("callback result: " + e.Message); }
        }
        L.SetTop(top);
        return result;
    }

    // The common results read without boxing, as the translator reads them; anything else goes through it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool TryReadPlain<TResult>(out TResult result)
    {
        result = default;
        if (typeof(TResult) == typeof(int))
        {
            if (!L.IsInteger(-1)) return false;
            long v = L.ToInteger(-1);
            if (v < int.MinValue || v > int.MaxValue) return false;
            result = (TResult)(object)(int)v;
            return true;
        }
        if (typeof(TResult) == typeof(long))
        {
            if (!L.IsInteger(-1)) return false;
            result = (TResult)(object)L.ToInteger(-1);
            return true;
        }
        if (typeof(TResult) == typeof(double) || typeof(TResult) == typeof(float))
        {
            if (L.Type(-1) != LuaType.Number) return false;
            double d = L.ToNumber(-1);
            result = typeof(TResult) == typeof(double) ? (TResult)(object)d : (TResult)(object)(float)d;
            return true;
        }
        if (typeof(TResult) == typeof(bool))
        {
            if (L.Type(-1) != LuaType.Boolean) return false;
            result = (TResult)(object)L.ToBoolean(-1);
            return true;
        }
        return false;
    }

    internal static void ReportError(string message)
    {
        var e = LuaEnvironment.SplitError(message);
        LuaLog.Exception(e.Message, e.LuaTraceback);
    }
}
