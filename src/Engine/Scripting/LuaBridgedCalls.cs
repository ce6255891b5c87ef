/*
 * Carries a C# delegate call over to a Lua function, for delegates of zero to six parameters, with
 * or without a result. Every Invoke takes the same path: Begin on the shared LuaFunctionRef, one
 * PushArgument per parameter, then Finish with the argument count. The instances hold nothing but
 * that reference; the state of a call lives in the local top, which Begin hands out and Finish
 * takes back. When Begin returns false, neither a push nor Finish follows.
 */
namespace Engine.Scripting;

// The bodies of bridged delegates, one class per arity. A delegate bound to an instance method of one of these is
// ordinary JIT-compiled code (tiered, with the pushes inlined), unlike a compiled expression tree.

internal sealed class LuaBridgedAction(LuaFunctionRef fn)
{
    public void Invoke()
    {
        // A refused call ends silently here: the caller of the delegate gets no exception from
        // this method and no sign that nothing ran.
        if (!fn.Begin(out int top)) return;
        fn.Finish(top, 0);
    }
}

internal sealed class LuaBridgedAction<T1>(LuaFunctionRef fn)
{
    public void Invoke(T1 a1)
    {
        if (!fn.Begin(out int top)) return;
        // Pushes belong between Begin and Finish, since Finish is told only how many there were.
        fn.PushArgument(a1);
        fn.Finish(top, 1);
    }
}

internal sealed class LuaBridgedAction<T1, T2>(LuaFunctionRef fn)
{
    public void Invoke(T1 a1, T2 a2)
    {
        if (!fn.Begin(out int top)) return;
        // Pushed left to right, because a Lua call takes its arguments in the order they were
        // pushed: a1 becomes the function's first parameter, a2 its second.
        fn.PushArgument(a1); fn.PushArgument(a2);
        fn.Finish(top, 2);
    }
}

internal sealed class LuaBridgedAction<T1, T2, T3>(LuaFunctionRef fn)
{
    public void Invoke(T1 a1, T2 a2, T3 a3)
    {
        if (!fn.Begin(out int top)) return;
        fn.PushArgument(a1); fn.PushArgument(a2); fn.PushArgument(a3);
        // The count must equal the pushes above, here 3; Lua finds the function below its
        // arguments by that number, so a wrong one would call the wrong stack slot.
        fn.Finish(top, 3);
    }
}

internal sealed class LuaBridgedAction<T1, T2, T3, T4>(LuaFunctionRef fn)
{
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!fn.Begin(out int top)) return;
        fn.PushArgument(a1); fn.PushArgument(a2); fn.PushArgument(a3); fn.PushArgument(a4);
        fn.Finish(top, 4);
    }
}

internal sealed class LuaBridgedAction<T1, T2, T3, T4, T5>(LuaFunctionRef fn)
{
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!fn.Begin(out int top)) return;
        fn.PushArgument(a1); fn.PushArgument(a2); fn.PushArgument(a3); fn.PushArgument(a4); fn.PushArgument(a5);
        fn.Finish(top, 5);
    }
}

internal sealed class LuaBridgedAction<T1, T2, T3, T4, T5, T6>(LuaFunctionRef fn)
{
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!fn.Begin(out int top)) return;
        fn.PushArgument(a1); fn.PushArgument(a2); fn.PushArgument(a3); fn.PushArgument(a4); fn.PushArgument(a5); fn.PushArgument(a6);
        fn.Finish(top, 6);
    }
}

internal sealed class LuaBridgedFunc<TResult>(LuaFunctionRef fn)
{
    public TResult Invoke()
    {
        // A refused call yields default, so a delegate returning int gives 0 and one returning a
        // class gives null, which the caller can't tell from a real result of that value.
        if (!fn.Begin(out int top)) return default;
        return fn.Finish<TResult>(top, 0);
    }
}

/// <summary>
/// TResult comes last, after the parameter types, in the same order as in Func.
/// </summary>
internal sealed class LuaBridgedFunc<T1, TResult>(LuaFunctionRef fn)
{
    public TResult Invoke(T1 a1)
    {
        if (!fn.Begin(out int top)) return default;
        fn.PushArgument(a1);
        return fn.Finish<TResult>(top, 1);
    }
}

internal sealed class LuaBridgedFunc<T1, T2, TResult>(LuaFunctionRef fn)
{
    public TResult Invoke(T1 a1, T2 a2)
    {
        if (!fn.Begin(out int top)) return default;
        fn.PushArgument(a1); fn.PushArgument(a2);
        return fn.Finish<TResult>(top, 2);
    }
}

internal sealed class LuaBridgedFunc<T1, T2, T3, TResult>(LuaFunctionRef fn)
{
    public TResult Invoke(T1 a1, T2 a2, T3 a3)
    {
        if (!fn.Begin(out int top)) return default;
        fn.PushArgument(a1); fn.PushArgument(a2); fn.PushArgument(a3);
        return fn.Finish<TResult>(top, 3);
    }
}

internal sealed class LuaBridgedFunc<T1, T2, T3, T4, TResult>(LuaFunctionRef fn)
{
    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!fn.Begin(out int top)) return default;
        fn.PushArgument(a1); fn.PushArgument(a2); fn.PushArgument(a3); fn.PushArgument(a4);
        return fn.Finish<TResult>(top, 4);
    }
}

internal sealed class LuaBridgedFunc<T1, T2, T3, T4, T5, TResult>(LuaFunctionRef fn)
{
    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!fn.Begin(out int top)) return default;
        fn.PushArgument(a1); fn.PushArgument(a2); fn.PushArgument(a3); fn.PushArgument(a4); fn.PushArgument(a5);
        return fn.Finish<TResult>(top, 5);
    }
}

internal sealed class LuaBridgedFunc<T1, T2, T3, T4, T5, T6, TResult>(LuaFunctionRef fn)
{
    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!fn.Begin(out int top)) return default;
        fn.PushArgument(a1); fn.PushArgument(a2); fn.PushArgument(a3); fn.PushArgument(a4); fn.PushArgument(a5); fn.PushArgument(a6);
        // TResult can't be inferred from the arguments, so it is named explicitly; it also selects
        // the generic Finish, which returns a value.
        return fn.Finish<TResult>(top, 6);
    }
}
