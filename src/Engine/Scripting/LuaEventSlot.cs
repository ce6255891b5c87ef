using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// What a script reads for a C# event: <c>obj.Changed = obj.Changed + f</c> subscribes f and
/// <c>obj.Changed = obj.Changed - f</c> removes it again (the same function gives the same delegate).
/// </summary>
public sealed class LuaEventSlot
{
    public object Target { get; }
    public EventInfo Event { get; }

    internal LuaEventSlot(object target, EventInfo ev)
    {
        Target = target;
        Event = ev;
    }

    internal bool Matches(object target, EventInfo ev) => ReferenceEquals(Target, target) && Event == ev;

    public override string ToString() => $"event {Event.DeclaringType?.Name}.{Event.Name}";
}
