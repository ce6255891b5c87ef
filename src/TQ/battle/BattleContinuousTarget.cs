using Engine;

namespace TQ;

// A record the scripts keep; nothing in the battle reads it.
public class BattleContinuousTarget
{
    public EngineObject Unit;
    public int Time;
}
