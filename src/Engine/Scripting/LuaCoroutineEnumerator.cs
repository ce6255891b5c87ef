using System.Collections;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>
/// A Lua coroutine as a C# routine: each MoveNext resumes it, each yielded value becomes Current (nil: wait a
/// frame; a C# wait object as it is). A Lua error ends it and is logged with the coroutine's traceback.
/// </summary>
public sealed class LuaCoroutineEnumerator : IEnumerator, IDisposable
{
    readonly LuaEnvironment env;
    LuaState thread;
    int reference;

    internal LuaCoroutineEnumerator(LuaEnvironment env, LuaState L, int idx)
    {
        this.env = env;
        thread = L.ToThread(idx);
        L.PushCopy(idx);
        reference = L.Ref(LuaRegistry.Index);
    }

    LuaCoroutineEnumerator(LuaEnvironment env, int reference, LuaState thread)
    {
        this.env = env;
        this.thread = thread;
        this.reference = reference;
    }

    /// <summary>A new coroutine running the function at <paramref name="idx"/>.</summary>
    internal static LuaCoroutineEnumerator FromFunction(LuaEnvironment env, LuaState L, int idx)
    {
        idx = L.AbsIndex(idx);
        var co = L.NewThread();
        L.PushCopy(idx);
        L.XMove(co, 1);
        return new LuaCoroutineEnumerator(env, L.Ref(LuaRegistry.Index), co);
    }

    ~LuaCoroutineEnumerator()
    {
        if (reference != 0) env.QueueUnref(reference);
    }

    public object Current { get; private set; }

    public bool IsFinished => thread == null;

    public bool MoveNext()
    {
        if (thread == null || !env.CheckThread()) return false;
        var status = thread.Resume(env.State, 0, out int results);
        if (status == LuaStatus.Yield)
        {
            Current = results > 0 ? env.Translator.ToObject(thread, -results) : null;
            thread.Pop(results);
            return true;
        }
        if (status == LuaStatus.OK)
        {
            thread.Pop(results);
        }
        else
        {
            string message = thread.ToString(-1) ?? "error in coroutine";
            var L = env.State;
            L.Traceback(thread, null, 0);
            string trace = L.ToString(-1);
            L.Pop(1);
            LuaLog.Exception(message, trace);
        }
        Current = null;
        Dispose();
        return false;
    }

    public void Reset() => throw new NotSupportedException("a Lua coroutine cannot be restarted");

    public void Dispose()
    {
        if (reference != 0)
        {
            env.QueueUnref(reference);
            reference = 0;
        }
        thread = null;
        GC.SuppressFinalize(this);
    }
}
