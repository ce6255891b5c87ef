using Engine.Scripting;

namespace TQ;

// Script functions handed to the battle arrive as delegates made by the script bridge; those with five to
// seven ints are called through the runtime's hot path instead, which pushes the ints straight onto the
// script stack and allocates nothing per call. Any other delegate is kept as it is.
internal static class BattleScriptCallbacks
{
    internal static Action<int, int, int, int, int> Hot(Action<int, int, int, int, int> cb)
    {
        LuaHotCallback hot = LuaHotCallback.FromDelegate(cb);
        return hot != null ? hot.Invoke : cb;
    }

    internal static Action<int, int, int, int, int, int> Hot(Action<int, int, int, int, int, int> cb)
    {
        LuaHotCallback hot = LuaHotCallback.FromDelegate(cb);
        return hot != null ? hot.Invoke : cb;
    }

    internal static Action<int, int, int, int, int, int, int> Hot(Action<int, int, int, int, int, int, int> cb)
    {
        LuaHotCallback hot = LuaHotCallback.FromDelegate(cb);
        return hot != null ? hot.Invoke : cb;
    }
}
