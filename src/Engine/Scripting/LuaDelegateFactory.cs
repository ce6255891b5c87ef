/*
 * Wraps Lua functions as typed .NET delegates or integer-only hot callbacks and remembers each
 * wrapper. A request first resolves the function on the Lua stack to a numeric id, then looks in a
 * per-environment memo, and only on a miss takes a registry reference and builds a wrapper. How to
 * build one is worked out once per delegate type and shared by all environments, as is the map
 * from a delegate back to its function. Prune must be called repeatedly to clear dead memo
 * entries.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>
/// Turns Lua functions into delegates. The same function handed over twice as the same delegate type gives
/// the same delegate, so removing a callback (<c>-=</c>, RemoveListener, event <c>-</c>) finds it. Functions
/// are told apart by an id kept in a weak-keyed Lua table; the delegates are held weakly.
/// </summary>
internal sealed class LuaDelegateFactory
{
    /// <summary>
    /// Can be static because a maker depends on the delegate type alone; the function, and with it
    /// the environment, arrives as its argument.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> makers = new();

    readonly LuaEnvironment env;
    readonly int idsRef;
    long nextId;
    readonly Dictionary<(long, Type), WeakReference<Delegate>> delegates = new();
    readonly Dictionary<long, WeakReference<LuaHotCallback>> hotCallbacks = new();
    static readonly ConditionalWeakTable<Delegate, LuaFunctionRef> origins = new();
    int pruneCountdown;

    internal LuaDelegateFactory(LuaEnvironment env)
    {
        this.env = env;
        idsRef = LuaEnvironment.NewWeakTable(env.State, "k");
    }

    /// <summary>
    /// Looks the function up in the ids table and assigns the next number on a miss. Ids only count
    /// up, so a number left in a memo after its function was collected cannot match a newer
    /// function.
    /// </summary>
    long FunctionId(LuaState L, int idx)
    {
        // The pushes below would shift a relative index such as -1, so it is made absolute first.
        idx = L.AbsIndex(idx);
        L.RawGetInteger(LuaRegistry.Index, idsRef);
        L.PushCopy(idx);
        L.RawGet(-2);
        long id;
        if (L.IsInteger(-1)) id = L.ToInteger(-1);
        else
        {
            id = ++nextId;
            L.PushCopy(idx);
            L.PushInteger(id);
            // The stack here is ids table, nil, function, id, which puts the table at -4. The set
            // consumes the top two, so both paths leave two values to pop.
            L.RawSet(-4);
        }
        L.Pop(2);
        return id;
    }

    LuaFunctionRef NewRef(LuaState L, int idx)
    {
        // Ref pops what it stores, so a copy is pushed to leave the caller's stack unchanged. The
        // LuaFunctionRef owns the reference and queues its release when finalized.
        L.PushCopy(idx);
        return new LuaFunctionRef(env, L.Ref(LuaRegistry.Index));
    }

    internal Delegate GetDelegate(LuaState L, int idx, Type delegateType)
    {
        idx = L.AbsIndex(idx);
        var key = (FunctionId(L, idx), delegateType);
        // An entry whose delegate was collected counts as a miss and is overwritten below.
        if (delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known)) return known;
        var fn = NewRef(L, idx);
        var d = makers.GetOrAdd(delegateType, Build)(fn);
        delegates[key] = new WeakReference<Delegate>(d);
        // Keeps fn alive as long as the delegate, so the registry reference is not released under
        // it.
        origins.AddOrUpdate(d, fn);
        return d;
    }

    internal LuaHotCallback GetHotCallback(LuaState L, int idx)
    {
        idx = L.AbsIndex(idx);
        long id = FunctionId(L, idx);
        // A disposed callback can still be reachable, and invoking it throws, so it is replaced
        // too.
        if (hotCallbacks.TryGetValue(id, out var weak) && weak.TryGetTarget(out var known) && !known.IsDisposed) return known;
        L.PushCopy(idx);
        var cb = new LuaHotCallback(env, L.Ref(LuaRegistry.Index));
        hotCallbacks[id] = new WeakReference<LuaHotCallback>(cb);
        return cb;
    }

    /// <summary>A delegate made here pushes back as its Lua function.</summary>
    internal bool TryGetOrigin(Delegate d, out int fnRef)
    {
        // The map spans environments, and a registry reference means something only in the state
        // that issued it.
        if (origins.TryGetValue(d, out var fn) && fn.Environment == env) { fnRef = fn.Reference; return true; }
        fnRef = 0;
        return false;
    }

    /// <summary>The Lua function behind a delegate made by any environment.</summary>
    internal static bool TryGetFunction(Delegate d, out LuaFunctionRef fn) => origins.TryGetValue(d, out fn);

    /// <summary>Drops memo entries whose delegates were collected (every so many ticks).</summary>
    internal void Prune()
    {
        // Calls 1 to 29 return here; the 30th resets the count and sweeps.
        if (++pruneCountdown < 30) return;
        pruneCountdown = 0;
        foreach (var k in delegates.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList()) delegates.Remove(k);
        foreach (var k in hotCallbacks.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList()) hotCallbacks.Remove(k);
    }

    /// <summary>
    /// Indexed by parameter count, 0 to 6.
    /// </summary>
    static readonly Type[] actionBodies =
    [
        typeof(LuaBridgedAction), typeof(LuaBridgedAction<>), typeof(LuaBridgedAction<,>), typeof(LuaBridgedAction<,,>),
        typeof(LuaBridgedAction<,,,>), typeof(LuaBridgedAction<,,,,>), typeof(LuaBridgedAction<,,,,,>),
    ];
    /// <summary>
    /// Also indexed by parameter count, but each body has one more type argument, for the result.
    /// </summary>
    static readonly Type[] funcBodies =
    [
        typeof(LuaBridgedFunc<>), typeof(LuaBridgedFunc<,>), typeof(LuaBridgedFunc<,,>), typeof(LuaBridgedFunc<,,,>),
        typeof(LuaBridgedFunc<,,,,>), typeof(LuaBridgedFunc<,,,,,>), typeof(LuaBridgedFunc<,,,,,,>),
    ];

    // The delegate is bound to the Invoke of a bridged body of its arity, which boxes nothing for the common
    // argument types. Other shapes (more parameters, by-ref, ref structs, pointers) get a compiled expression.
    static Func<LuaFunctionRef, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new LuaBindingException($"{delegateType.Name} is not a delegate type");
        var types = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        var returnType = invoke.ReturnType;
        bool isVoid = returnType == typeof(void);
        if (!isVoid) types.Add(returnType);
        var bodies = isVoid ? actionBodies : funcBodies;
        int arity = invoke.GetParameters().Length;
        if (arity < bodies.Length && types.All(t => !t.IsByRef && !t.IsByRefLike && !t.IsPointer))
        {
            // Func<int, string> gives types [int, string] and arity 1, so bodies[1],
            // LuaBridgedFunc<,>, is closed over both. Only a void delegate without parameters has
            // no types, and its body is not generic.
            var body = types.Count == 0 ? bodies[0] : bodies[arity].MakeGenericType([.. types]);
            var method = body.GetMethod("Invoke");
            return fn => method.CreateDelegate(delegateType, Activator.CreateInstance(body, fn));
        }
        return BuildExpression(delegateType, invoke);
    }

    // (fn) => (a, b, ...) => fn.Begin(out top) ? { fn.PushArgument(a); ...; fn.Finish<R>(top, n) } : default(R).
    // Delegates with by-ref parameters go through Call.
    static Func<LuaFunctionRef, Delegate> BuildExpression(Type delegateType, System.Reflection.MethodInfo invoke)
    {
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var fn = Expression.Parameter(typeof(LuaFunctionRef), "fn");
        var returnType = invoke.ReturnType;
        Expression body;
        if (ps.Any(p => p.IsByRef))
        {
            var args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(Expression.Convert(p, p.Type), typeof(object))));
            body = Expression.Call(fn, typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.Call)), args, Expression.Constant(returnType, typeof(Type)));
            // Call returns a default instance instead of null for a plain value type, so this
            // unboxing succeeds even after a Lua error. A void lambda simply discards the object.
            if (returnType != typeof(void)) body = Expression.Convert(body, returnType);
        }
        else
        {
            var top = Expression.Variable(typeof(int), "top");
            var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
            var push = typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.PushArgument), flags);
            var finishes = typeof(LuaFunctionRef).GetMethods(flags).Where(m => m.Name == nameof(LuaFunctionRef.Finish)).ToArray();
            var steps = ps.Select(p => (Expression)Expression.Call(fn, push.MakeGenericMethod(p.Type), p)).ToList();
            var count = Expression.Constant(ps.Length);
            // Finish must come last: a block's value is that of its final expression, and the
            // pcall needs all arguments pushed.
            steps.Add(returnType == typeof(void)
                ? Expression.Call(fn, finishes.First(m => !m.IsGenericMethod), top, count)
                : Expression.Call(fn, finishes.First(m => m.IsGenericMethod).MakeGenericMethod(returnType), top, count));
            var begin = Expression.Call(fn, typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.Begin), flags), top);
            // When Begin refuses, nothing has been pushed, so Finish is skipped and the default is
            // returned.
            body = Expression.Block(returnType, new[] { top },
                Expression.Condition(begin, Expression.Block(returnType, steps), Expression.Default(returnType), returnType));
        }
        var inner = Expression.Lambda(delegateType, body, ps);
        // Compiled once per delegate type; each run of the outer lambda yields a new inner
        // delegate closed over its own fn.
        return Expression.Lambda<Func<LuaFunctionRef, Delegate>>(inner, fn).Compile();
    }
}
