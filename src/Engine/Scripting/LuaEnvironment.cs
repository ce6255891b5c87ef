using System.Collections.Concurrent;
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>
/// One Lua 5.4 state with the standard libraries, the C# bridge (<c>CS</c>), built-in modules in
/// <c>package.preload</c> and custom chunk loaders. Main thread only.
/// </summary>
public sealed class LuaEnvironment : IDisposable
{
    // Lua side of the bridge: C functions report failure by returning (FAIL, message); the wrapper raises it
    // from Lua so that no Lua error ever unwinds through managed frames.
    const string Bootstrap = @"
local FAIL, find = ...
local error, setmetatable, rawset = error, setmetatable, rawset
local function check(first, ...)
  if first == FAIL then error((...), 2) end
  return first, ...
end
local function wrap(cf) return function(...) return check(cf(...)) end end
find = wrap(find)
local dtraceback, tostring, type = debug.traceback, tostring, type
local function traceback(m)
  if type(m) ~= 'string' then m = tostring(m) end
  return dtraceback(m, 2)
end
local function namespace(path)
  return setmetatable({}, { __index = function(t, k)
    if type(k) ~= 'string' then return nil end
    local full = path == '' and k or path .. '.' .. k
    local v = find(full)
    if v == true then v = namespace(full) end
    if v ~= nil then rawset(t, k, v) end
    return v
  end, __name = 'namespace ' .. path })
end
CS = namespace('')
-- Lua does not verify bytecode: every way in for a chunk is text-only, whatever mode the caller asks for.
local rawload, rawloadfile = load, loadfile
load = function(chunk, chunkname, _, ...) return rawload(chunk, chunkname, 't', ...) end
loadfile = function(filename, _, ...) return rawloadfile(filename, 't', ...) end
dofile = function(filename)
  local f, e = rawloadfile(filename, 't')
  if not f then error(e, 2) end
  return f()
end
package.path = ''
package.cpath = ''
local searchers = package.searchers
return wrap, traceback, function(searcher) table.insert(searchers, 2, wrap(searcher)) end,
  function(t, k) return t[k] end
";

    readonly List<Func<string, byte[]>> loaders = new();
    readonly ConcurrentQueue<int> pendingUnrefs = new();
    readonly List<LuaFunction> keepAlive = new();
    bool disposed;

    internal readonly int FailRef;
    internal readonly int WrapRef;
    internal readonly int TracebackRef;
    readonly int indexRef;   // function(t, k) return t[k] end, for indexing under pcall

    /// <summary>The raw KeraLua state (for fast paths and modules).</summary>
    public LuaState State
    {
        get
        {
            ThrowIfDisposed();
            return state;
        }
    }
    readonly LuaState state;

    internal LuaObjectTranslator Translator { get; }

    /// <summary>
    /// The per-tick check limit scripts read and set. A tick no longer stops at it: releasing an object Lua has
    /// collected costs one table removal, and a capped release fell behind a frame's new objects for good.
    /// </summary>
    public int MaxCheckPerTick { get; set; } = 20;

    /// <summary>Built-in module names in the order they were registered.</summary>
    public IReadOnlyList<string> Builtins => builtins;
    readonly List<string> builtins = new();

    readonly int ownerThread = System.Environment.CurrentManagedThreadId;

    public LuaEnvironment()
    {
        LuaNativeLibrary.EnsureLoaded();
        state = new LuaState(openLibs: true) { Encoding = Encoding.UTF8 };
        // Only Dispose closes the state: a close from the finalizer thread would run the state's collectors
        // after the callbacks they call were collected, which takes the process down.
        GC.SuppressFinalize(State);
        var L = State;
        L.NewTable();
        FailRef = L.Ref(LuaRegistry.Index);
        Translator = new LuaObjectTranslator(this);

        if (L.LoadString(Bootstrap, "=bridge") != LuaStatus.OK) throw new LuaException(L.ToString(-1));
        L.RawGetInteger(LuaRegistry.Index, FailRef);
        L.PushCFunction(Keep(Guard(Translator.FindTypeOrNamespace)));
        if (L.PCall(2, 4, 0) != LuaStatus.OK) throw new LuaException(L.ToString(-1));
        indexRef = L.Ref(LuaRegistry.Index);
        int addSearcher = L.Ref(LuaRegistry.Index);
        TracebackRef = L.Ref(LuaRegistry.Index);
        WrapRef = L.Ref(LuaRegistry.Index);

        L.RawGetInteger(LuaRegistry.Index, addSearcher);
        L.PushCFunction(Keep(Guard(SearchCustomLoaders)));
        if (L.PCall(1, 0, 0) != LuaStatus.OK) throw new LuaException(L.ToString(-1));
        L.Unref(LuaRegistry.Index, addSearcher);

        // CS.bytes(s): the explicit bytes value (see LuaBytes).
        L.PushGlobalTable();
        L.PushString("CS");
        L.RawGet(-2);
        L.PushString("bytes");
        PushGuarded(L, s =>
        {
            if (s.Type(1) != LuaType.String) throw new LuaBindingException($"CS.bytes: string expected, got {s.TypeName(1)}");
            Translator.Push(s, new LuaBytes(s.ToBuffer(1, false)));
            return 1;
        });
        L.RawSet(-3);
        L.Pop(2);
    }

    // ---- built-ins and loaders ----

    /// <summary>Registers one of the built-in modules "rapidjson", "lpeg" or "pb" by name.</summary>
    public void RegisterBuiltin(string name)
    {
        ThrowIfDisposed();
        switch (name)
        {
            case "rapidjson": RegisterBuiltin(name, LuaJsonModule.Opener(this)); break;
            case "pb": RegisterBuiltin(name, LuaProtobufModule.Opener(this)); break;
            case "lpeg": RegisterLpeg(); break;
            default: throw new ArgumentException($"no built-in module named '{name}'", nameof(name));
        }
    }

    /// <summary>Registers "rapidjson", "lpeg" and "pb", in that order.</summary>
    public void RegisterStandardBuiltins()
    {
        RegisterBuiltin("rapidjson");
        RegisterBuiltin("lpeg");
        RegisterBuiltin("pb");
    }

    /// <summary>Makes a native opener (a lua_CFunction) the loader of <c>require(name)</c>, via package.preload.</summary>
    public void RegisterBuiltin(string name, LuaFunction nativeOpener)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(nativeOpener);
        Keep(nativeOpener);
        SetPreload(name, () => State.PushCFunction(nativeOpener));
    }

    /// <summary>Makes a C# opener the loader of <c>require(name)</c>; its exceptions become Lua errors.</summary>
    public void RegisterBuiltin(string name, Func<LuaState, int> opener)
        => SetPreload(name, () => PushGuarded(State, opener));

    void SetPreload(string name, Action pushOpener)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(name);
        var L = State;
        // Raw access throughout: a script's metatable on _G must not run outside a protected call.
        L.PushGlobalTable();
        L.PushString("package");
        L.RawGet(-2);
        L.PushString("preload");
        L.RawGet(-2);
        L.PushString(name);
        pushOpener();
        L.RawSet(-3);
        L.Pop(3);
        builtins.Remove(name);
        builtins.Add(name);
    }

    void RegisterLpeg()
    {
        string path = LuaNativeLibrary.LpegPath;
        string why = LuaNativeLibrary.LpegMissingMessage;
        if (path != null)
        {
            try
            {
                IntPtr lib = System.Runtime.InteropServices.NativeLibrary.Load(path);
                IntPtr open = System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "luaopen_lpeg");
                // The native opener itself goes into package.preload: no managed frame between Lua and lpeg.
                RegisterBuiltin("lpeg", System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<LuaFunction>(open));
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                why = $"module 'lpeg' could not be loaded from {path}: {e.Message} (Debian package \"{LuaNativeLibrary.LpegPackage}\")";
            }
        }
        RegisterBuiltin("lpeg", (Func<LuaState, int>)(_ => throw new LuaBindingException(why)));
    }

    /// <summary>Removes every custom loader.</summary>
    public void RemoveAllCustomLoaders()
    {
        ThrowIfDisposed();
        loaders.Clear();
    }

    /// <summary>Adds a loader asked, before the environment's own searchers, for the chunk of a module (null: none).</summary>
    public void AddCustomLoader(Func<string, byte[]> loader)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(loader);
        loaders.Add(loader);
    }

    int SearchCustomLoaders(LuaState L)
    {
        string name = L.ToString(1);
        foreach (var loader in loaders.ToArray())
        {
            byte[] bytes = loader(name);
            if (bytes == null) continue;
            var status = L.LoadBuffer(StripBom(bytes), "@" + name, "t");
            if (status != LuaStatus.OK)
                throw new LuaException($"error loading module '{name}': {L.ToString(-1)}");
            L.PushString(name);
            return 2;
        }
        L.PushString($"\n\tno custom loader has '{name}'");
        return 1;
    }

    static byte[] StripBom(byte[] b)
        => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3).ToArray() : b;

    // ---- running text ----

    /// <summary>Runs <paramref name="text"/> as a chunk (text only, never bytecode) and returns its results.</summary>
    public object[] DoString(string text, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(text);
        return DoString(Encoding.UTF8.GetBytes(text), chunkName);
    }

    public object[] DoString(byte[] chunk, string chunkName = "chunk")
    {
        var L = State;
        ArgumentNullException.ThrowIfNull(chunk);
        int top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, TracebackRef);
        if (L.LoadBuffer(StripBom(chunk), chunkName, "t") != LuaStatus.OK)
        {
            string msg = L.ToString(-1);
            L.SetTop(top);
            throw new LuaException(msg);
        }
        if (L.PCall(0, -1, top + 1) != LuaStatus.OK)
        {
            string msg = L.ToString(-1);
            L.SetTop(top);
            throw SplitError(msg);
        }
        var results = new object[L.GetTop() - top - 1];
        for (int i = 0; i < results.Length; i++) results[i] = Translator.ToObject(L, top + 2 + i);
        L.SetTop(top);
        return results;
    }

    internal static LuaException SplitError(string msg)
    {
        int at = msg?.IndexOf("\nstack traceback:", StringComparison.Ordinal) ?? -1;
        return at < 0 ? new LuaException(msg) : new LuaException(msg[..at], msg[(at + 1)..]);
    }

    // ---- globals ----

    /// <summary>The global <paramref name="name"/> as a delegate of type <typeparamref name="T"/>; null when not set.</summary>
    public T GetGlobal<T>(string name) where T : Delegate => GetInPath<T>(name);

    /// <summary>The value at a dotted path of the globals (a.b.c) as <typeparamref name="T"/>; default when absent.</summary>
    public T GetInPath<T>(string path)
    {
        var L = State;
        ArgumentNullException.ThrowIfNull(path);
        int top = L.GetTop();
        try
        {
            L.PushGlobalTable();
            foreach (var part in path.Split('.'))
            {
                var t = L.Type(-1);
                if (t != LuaType.Table && t != LuaType.UserData) return default;
                if (!TryGetField(L, part)) return default;
            }
            if (L.IsNil(-1)) return default;
            return (T)Translator.ToClr(L, -1, typeof(T));
        }
        finally { L.SetTop(top); }
    }

    // Indexing may run __index metamethods, which may raise: plain tables are read raw, the rest by a Lua
    // function under pcall, so that no Lua error unwinds through this frame.
    bool TryGetField(LuaState L, string key)
    {
        if (L.Type(-1) == LuaType.Table && !L.GetMetaTable(-1))
        {
            L.PushString(key);
            L.RawGet(-2);
            L.Remove(-2);
            return true;
        }
        if (L.Type(-1) == LuaType.Table) L.Pop(1); // the metatable
        L.RawGetInteger(LuaRegistry.Index, indexRef);
        L.Insert(-2);
        L.PushString(key);
        if (L.PCall(2, 1, 0) != LuaStatus.OK) { L.Pop(1); return false; }
        return true;
    }

    /// <summary>Sets a global to a C# value (pushed as the bridge pushes any value).</summary>
    public void SetGlobal(string name, object value)
    {
        var L = State;
        // A nil key would raise outside any protected call, which ends the process.
        ArgumentNullException.ThrowIfNull(name);
        L.PushGlobalTable();
        L.PushString(name);
        Translator.Push(L, value);
        L.RawSet(-3);
        L.Pop(1);
    }

    // ---- collection ----

    /// <summary>One collection tick: a step of Lua's collector and the release of C# objects scripts dropped.</summary>
    public void Tick()
    {
        var L = State;
        while (pendingUnrefs.TryDequeue(out int r)) L.Unref(LuaRegistry.Index, r);
        L.GarbageCollector(LuaGC.Step, 0);
        Translator.ReleaseCollected();
    }

    /// <summary>
    /// Lua is single-threaded: a call into the scripts from another thread (a callback fired on a worker) is
    /// refused with an error line instead of corrupting the state. Callers hand such work to the main thread.
    /// </summary>
    internal bool CheckThread()
    {
        if (System.Environment.CurrentManagedThreadId == ownerThread && !disposed) return true;
        Log.Error(disposed ? "Lua call after the environment was closed: ignored"
            : $"Lua call from thread {System.Environment.CurrentManagedThreadId}, not the script thread: ignored");
        return false;
    }

    /// <summary>How many C# objects the scripts currently hold (diagnostics).</summary>
    public int HeldObjectCount
    {
        get
        {
            ThrowIfDisposed();
            return Translator.LiveObjectCount;
        }
    }

    /// <summary>Releases a registry reference from any thread (finalizers); done on the next tick.</summary>
    internal void QueueUnref(int reference)
    {
        if (!disposed) pendingUnrefs.Enqueue(reference);
    }

    // ---- plumbing for the bridge ----

    internal LuaFunction Keep(LuaFunction f)
    {
        keepAlive.Add(f);
        return f;
    }

    internal LuaFunction Guard(Func<LuaState, int> body) => p =>
    {
        var L = LuaState.FromIntPtr(p);
        try { return body(L); }
        catch (Exception e) { return Fail(L, e); }
    };

    internal int Fail(LuaState L, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        string text = e is LuaException or LuaBindingException ? e.Message : $"{e.GetType().FullName}: {e.Message}";
        L.RawGetInteger(LuaRegistry.Index, FailRef);
        L.PushString(text);
        return 2;
    }

    /// <summary>Makes a registry-held table with weak keys ("k") or values ("v"); returns its reference.</summary>
    internal static int NewWeakTable(LuaState L, string mode)
    {
        L.NewTable();
        L.NewTable();
        L.PushString(mode);
        L.SetField(-2, "__mode");
        L.SetMetaTable(-2);
        return L.Ref(LuaRegistry.Index);
    }

    /// <summary>Pushes a C# function as a Lua function whose C# exceptions become Lua errors.</summary>
    internal void PushFunction(LuaState L, LuaFunction f)
    {
        L.RawGetInteger(LuaRegistry.Index, WrapRef);
        L.PushCFunction(Keep(f));
        L.Call(1, 1);
    }

    /// <summary>Pushes <paramref name="body"/> guarded: exceptions become Lua errors.</summary>
    internal void PushGuarded(LuaState L, Func<LuaState, int> body) => PushFunction(L, Guard(body));

    public bool IsClosed => disposed;

    // The closed state's memory is gone: any use of it would be a crash, not an error.
    void ThrowIfDisposed()
    {
        if (disposed) throw new ObjectDisposedException(nameof(LuaEnvironment), "the Lua environment was disposed");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        state.Close();
        keepAlive.Clear();
    }
}
