using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// Turns an exception thrown by a bound member into the error a script sees: it names the member, and
/// what was wrong with which argument where that can be told, in place of the framework's own wording.
/// </summary>
internal static class LuaCallError
{
    /// <summary>"Transform.Find", "CircularBuffer" for a constructor.</summary>
    internal static string MemberName(Type owner, string member) => member == ".ctor" ? owner.Name : $"{owner.Name}.{member}";

    /// <summary>
    /// The error (a <see cref="LuaBindingException"/>, or the bridge's own error as it came) for <paramref name="e"/> thrown by <paramref name="member"/> called with <paramref name="args"/>
    /// for <paramref name="parameters"/>; <paramref name="givenNil"/> tells which arguments the script left nil.
    /// </summary>
    internal static Exception From(string member, Exception e, ParameterInfo[] parameters = null, bool[] givenNil = null)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        // The bridge's and the scripts' own errors already say what went wrong, in words scripts may match.
        if (e is LuaBindingException or LuaException) return e;
        string what = e switch
        {
            ArgumentNullException or NullReferenceException when NilArgument(e, parameters, givenNil) is int k
                => $"argument {k + 1} is nil, {Needed(parameters[k].ParameterType)} is needed",
            ArgumentNullException n when n.ParamName != null => $"'{n.ParamName}' is nil",
            NullReferenceException => "an object it needs is missing (nil or destroyed)",
            ArgumentOutOfRangeException r when OwnText(r) is string own => own,
            ArgumentOutOfRangeException r when Index(parameters, r.ParamName) is int k
                => $"argument {k + 1} ({r.ParamName}) is out of range" + Detail(r),
            ArgumentOutOfRangeException r => $"a value is out of range{(r.ParamName != null ? $" ({r.ParamName})" : "")}" + Detail(r),
            IndexOutOfRangeException => "an index is out of range",
            KeyNotFoundException k => $"not found: {k.Message}",
            InvalidCastException c => $"an object of the wrong kind ({c.Message})",
            OverflowException => "a number is out of the range it can take (arithmetic overflow)",
            DivideByZeroException => "a division by zero (an argument of 0?)",
            ObjectDisposedException d => $"the {d.ObjectName} is disposed",
            ArgumentException a when Index(parameters, a.ParamName) is int k
                => $"argument {k + 1}: {WithoutParameter(a)}",
            _ when IsOwnText(e, member) => null,
            _ => $"{e.GetType().FullName}: {e.Message}",
        };
        return new LuaBindingException(what == null ? e.Message : $"{member}: {what}");
    }

    // An exception whose text already starts with the member's own name is passed on as it stands.
    static bool IsOwnText(Exception e, string member) => e.Message.StartsWith(member + ":", StringComparison.Ordinal);

    static int? NilArgument(Exception e, ParameterInfo[] parameters, bool[] givenNil)
    {
        if (parameters == null || givenNil == null) return null;
        if (e is ArgumentNullException { ParamName: { } named } && Index(parameters, named) is int k && givenNil[k]) return k;
        for (int i = 0; i < parameters.Length && i < givenNil.Length; i++)
            if (givenNil[i]) return i;
        return null;
    }

    static int? Index(ParameterInfo[] parameters, string name)
    {
        if (parameters == null || name == null) return null;
        for (int i = 0; i < parameters.Length; i++)
            if (parameters[i].Name == name) return i;
        return null;
    }

    static string Detail(ArgumentOutOfRangeException r) => r.ActualValue != null ? $": {r.ActualValue}" : "";

    // The framework's default wording names no member; a thrower's own text says more and scripts may match it.
    static readonly string[] DefaultTexts =
    {
        "Specified argument was out of the range of valid values.", "Value cannot be null.",
        "Value does not fall within the expected range.",
    };

    static string OwnText(ArgumentException a)
    {
        string m = WithoutParameter(a);
        return Array.IndexOf(DefaultTexts, m) >= 0 ? null : m;
    }

    static string WithoutParameter(ArgumentException a)
    {
        string m = a.Message;
        int line = m.IndexOf('\n');
        if (line > 0) m = m[..line].TrimEnd('\r');
        int at = m.LastIndexOf(" (Parameter '", StringComparison.Ordinal);
        return at > 0 ? m[..at] : m;
    }

    /// <summary>What a script passes for a parameter of type <paramref name="t"/>: "a string", "a number", "a Transform".</summary>
    internal static string Needed(Type t)
    {
        if (t.IsByRef) t = t.GetElementType();
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string) || t == typeof(byte[]) || t == typeof(LuaBytes)) return "a string";
        if (t == typeof(bool)) return "a boolean";
        if (t.IsPrimitive || t == typeof(decimal) || t.IsEnum) return "a number";
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaFunctionRef)) return "a function";
        if (t == typeof(LuaTableRef) || t.IsArray || typeof(System.Collections.IDictionary).IsAssignableFrom(t)
            || (t.IsGenericType && t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))))
            return "a table";
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick > 0) name = name[..tick];
        return ("AEIOU".IndexOf(name[0]) >= 0 ? "an " : "a ") + name;
    }
}
