using System.Reflection;

namespace BindingSweep;

/// <summary>What the sweep calls on one bound type: its constructors, methods (by name), properties and fields.</summary>
public sealed record SweptMember(string Name, SweptKind Kind, bool IsStatic, int Arity, bool Writable);

public enum SweptKind { Constructor, Method, Value }

public static class MemberList
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The project's public types that scripts reach through <c>CS</c>, nested ones included, by name.</summary>
    public static List<Type> BoundTypes()
    {
        var assemblies = new[] { typeof(Engine.Scripting.LuaEnvironment).Assembly, typeof(TQ.TCPChannelService).Assembly };
        return assemblies.SelectMany(a => a.GetExportedTypes())
            .Where(t => t.FullName != null && !t.FullName.StartsWith("<", StringComparison.Ordinal))
            .OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
    }

    /// <summary>The type's own public members in a fixed order (inherited ones are swept with the type declaring them).</summary>
    public static List<SweptMember> Of(Type t)
    {
        var list = new List<SweptMember>();
        if (!t.IsAbstract && !t.IsInterface && t.GetConstructors().Length > 0 && !typeof(Delegate).IsAssignableFrom(t))
            list.Add(new SweptMember(".ctor", SweptKind.Constructor, true, t.GetConstructors().Max(c => c.GetParameters().Length), false));
        foreach (var group in t.GetMethods(Declared).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition)
                     .GroupBy(m => (m.Name, m.IsStatic)).OrderBy(g => g.Key.Name, StringComparer.Ordinal).ThenBy(g => g.Key.IsStatic))
            list.Add(new SweptMember(group.Key.Name, SweptKind.Method, group.Key.IsStatic, group.Max(m => m.GetParameters().Length), false));
        foreach (var p in t.GetProperties(Declared).Where(p => p.GetIndexParameters().Length == 0).OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            var accessor = p.GetMethod ?? p.SetMethod;
            list.Add(new SweptMember(p.Name, SweptKind.Value, accessor.IsStatic, 0, p.SetMethod?.IsPublic == true));
        }
        foreach (var f in t.GetFields(Declared).OrderBy(f => f.Name, StringComparer.Ordinal))
            list.Add(new SweptMember(f.Name, SweptKind.Value, f.IsStatic, 0, !f.IsInitOnly && !f.IsLiteral));
        return list;
    }

    /// <summary>The path of a type below <c>CS</c>: nested types through their outer class tables.</summary>
    public static string LuaPath(Type t) => t.FullName.Replace('+', '.');
}
