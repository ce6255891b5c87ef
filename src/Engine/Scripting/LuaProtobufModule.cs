using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

internal static class LuaProtobufModule
{
    internal static Func<LuaState, int> Opener(LuaEnvironment env) => L => { L.NewTable(); return 1; };
}
