/*
 * Builds a C# object from a Lua table by raw stack access, so metamethods of the table do not run.
 * CanConvert decides by target type whether a table fits, and Convert then takes one of three
 * paths: struct fields by name, a sequence, or string-keyed pairs. Values go through the
 * translator's ToClr and are popped before the next read, which leaves the Lua stack as it was.
 */
using System.Collections;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>Copies a Lua table into the C# collection a parameter asks for: arrays, lists and string-keyed dictionaries.</summary>
internal static class LuaTableConverter
{
    /// <summary>A plain struct (vector, colour, rectangle) filled from a table by field name: {x = 1, y = 2, z = 3}.</summary>
    internal static bool IsFieldStruct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && t != typeof(decimal)
        && Nullable.GetUnderlyingType(t) == null && t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Length > 0;

    /// <summary>
    /// Convert relies on these limits: it treats a one-argument generic as a list and otherwise
    /// takes the second argument as the dictionary's value type. Dictionary&lt;int, string&gt; and
    /// int[,] are refused.
    /// </summary>
    internal static bool CanConvert(Type t)
    {
        if (IsFieldStruct(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1;
        if (!t.IsGenericType) return false;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>)) return true;
        return (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
               && t.GetGenericArguments()[0] == typeof(string);
    }

    internal static object Convert(LuaObjectTranslator translator, LuaState L, int idx, Type t)
    {
        // A relative index such as -1 would point at another slot after the first push below.
        idx = L.AbsIndex(idx);
        if (IsFieldStruct(t))
        {
            // The struct stays boxed so that SetValue changes this one object; names absent from
            // the table keep their default value.
            object box = Activator.CreateInstance(t);
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                L.PushString(f.Name);
                if (L.RawGet(idx) != LuaType.Nil) f.SetValue(box, translator.ToClr(L, -1, f.FieldType));
                L.Pop(1);
            }
            return box;
        }
        if (t.IsArray || t.GetGenericArguments().Length == 1)
        {
            var elem = t.IsArray ? t.GetElementType() : t.GetGenericArguments()[0];
            int n = L.RawLen(idx);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem));
            for (int i = 1; i <= n; i++)
            {
                L.RawGetInteger(idx, i);
                list.Add(translator.ToClr(L, -1, elem));
                L.Pop(1);
            }
            if (!t.IsArray) return list;
            var arr = Array.CreateInstance(elem, list.Count);
            list.CopyTo(arr, 0);
            return arr;
        }
        var valueType = t.GetGenericArguments()[1];
        var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType));
        // Next starts from a nil key, and each round must leave just the previous key on the
        // stack.
        L.PushNil();
        while (L.Next(idx))
        {
            // Copy the key before reading it as text: converting a number key in place would break Next.
            L.PushCopy(-2);
            string key = L.ToString(-1, false);
            L.Pop(1);
            dict[key] = translator.ToClr(L, -1, valueType);
            L.Pop(1);
        }
        return dict;
    }
}
