using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>A Lua table held from C# (a table passed where any object is accepted, or a chunk's result).</summary>
public sealed class LuaTableRef
{
    readonly int reference;
    internal LuaEnvironment Environment { get; }

    internal LuaTableRef(LuaEnvironment env, LuaState L, int idx)
    {
        Environment = env;
        L.PushCopy(idx);
        reference = L.Ref(LuaRegistry.Index);
    }

    ~LuaTableRef() => Environment.QueueUnref(reference);

    internal void Push(LuaState L) => L.RawGetInteger(LuaRegistry.Index, reference);

    /// <summary>The raw value at a key (string or integer), as the bridge converts any value.</summary>
    public object this[object key]
    {
        get
        {
            var L = Environment.State;
            Push(L);
            Environment.Translator.Push(L, key);
            L.RawGet(-2);
            object v = Environment.Translator.ToObject(L, -1);
            L.Pop(2);
            return v;
        }
    }

    /// <summary>The length of the sequence part (#t without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = Environment.State;
            Push(L);
            int n = L.RawLen(-1);
            L.Pop(1);
            return n;
        }
    }
}
