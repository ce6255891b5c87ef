using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Per frame hook, the started behaviours whose type overrides it, in start order: the walk visits only these,
/// since the hook of any other behaviour is the empty one it inherits. Whether a type overrides a hook is
/// looked up once per type.
/// </summary>
internal sealed class BehaviourHooks
{
    readonly string method;
    readonly Dictionary<Type, bool> overrides = new();

    public BehaviourHooks(string method) => this.method = method;

    /// <summary>The behaviours to visit, in start order; the walk still checks each is alive and enabled.</summary>
    public List<Behaviour> Order { get; } = new();

    public void Started(Behaviour b)
    {
        if (Overrides(b.GetType())) Order.Add(b);
    }

    bool Overrides(Type type)
    {
        if (overrides.TryGetValue(type, out bool yes)) return yes;
        try
        {
            var m = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            yes = m is null || m.DeclaringType != typeof(Behaviour);
        }
        catch (AmbiguousMatchException) { yes = true; }
        overrides[type] = yes;
        return yes;
    }
}
