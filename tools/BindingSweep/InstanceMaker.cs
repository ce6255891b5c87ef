using System.Reflection;

namespace BindingSweep;

/// <summary>How the sweep gets an object of a type to call its instance members on.</summary>
public static class InstanceMaker
{
    /// <summary>The type to make (the type itself or a concrete one below it) and a Lua function making it, or nil.</summary>
    public static (Type type, string make)? For(Type t)
    {
        if (Direct(t) is { } direct) return (t, direct);
        if (!t.IsAbstract && !t.IsInterface && t.GetConstructors().Length > 0) return (t, "nil");
        if (!t.IsAbstract && !t.IsInterface) return null;
        // An abstract type or an interface: the first concrete bound type below it that can be made.
        foreach (var sub in MemberList.BoundTypes())
        {
            if (sub == t || sub.IsAbstract || sub.IsInterface || sub.ContainsGenericParameters || !t.IsAssignableFrom(sub)) continue;
            if (Direct(sub) is { } make) return (sub, make);
            if (sub.GetConstructor(Type.EmptyTypes) != null) return (sub, "nil");
        }
        return null;
    }

    static string Direct(Type t)
    {
        if (t == typeof(Transform)) return "function() return CS.Engine.Core.SceneObject('sweep host').Transform end";
        if (t == typeof(RectTransform)) return "function() return CS.Engine.Core.SceneObject('sweep host', true).Transform end";
        string path = MemberList.LuaPath(t);
        if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
            return $"function() return CS.Engine.Core.SceneObject('sweep host', true):AddComponent(SweepClass('{path}')) end";
        // A singleton: the static property or field of its own type.
        var own = t.GetProperties(BindingFlags.Public | BindingFlags.Static).FirstOrDefault(p => p.PropertyType == t && p.GetIndexParameters().Length == 0)?.Name
            ?? t.GetFields(BindingFlags.Public | BindingFlags.Static).FirstOrDefault(f => f.FieldType == t)?.Name;
        return own != null ? $"function() return SweepClass('{path}').{own} end" : null;
    }
}
