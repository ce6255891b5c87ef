/*
 * Lets Lua call a C# method or constructor by name and picks the overload from the arguments on
 * the Lua stack. Push hands out one cached function; calling it enters CallFromLua, which
 * separates the target object from the arguments and goes on to Invoke. Invoke asks Match for the
 * cost of each overload, converts the arguments for the cheapest, calls it by reflection and
 * pushes the results. Match and Invoke walk the parameters in the same way, so a change to how one
 * uses up arguments must be made in the other. If nothing fits, NoMatch and RangeHint word the
 * error.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>The overloads of one method name (or the constructors) of a type, callable from Lua.</summary>
internal sealed class LuaMethodGroup
{
    readonly LuaObjectTranslator translator;
    readonly Type owner;
    readonly string name;
    readonly MethodBase[] methods;
    readonly ParameterInfo[][] parameters;
    readonly bool[] hasParamArray;
    readonly bool isStatic;
    /// <summary>
    /// Registry reference of the Lua function, or -1 until the first Push.
    /// </summary>
    int closureRef = -1;

    internal LuaMethodGroup(LuaObjectTranslator translator, Type owner, string name, MethodBase[] methods, bool isStatic)
    {
        this.translator = translator;
        this.owner = owner;
        this.name = name;
        this.methods = methods;
        this.isStatic = isStatic;
        // Both arrays run parallel to methods: index m means the same overload in all three.
        parameters = methods.Select(m => m.GetParameters()).ToArray();
        hasParamArray = parameters.Select(ps => ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute))).ToArray();
    }

    /// <summary>Pushes the Lua function for this group (made once).</summary>
    internal void Push(LuaState L)
    {
        if (closureRef < 0)
        {
            translator.Environment.PushGuarded(L, CallFromLua);
            closureRef = L.Ref(LuaRegistry.Index);
        }
        L.RawGetInteger(LuaRegistry.Index, closureRef);
    }

    int CallFromLua(LuaState L)
    {
        if (isStatic) return Invoke(L, null, 1);
        // Called as obj:name(...), the object sits in slot 1 and the arguments start at 2; a
        // static method's arguments start at 1.
        if (!translator.TryGetObject(L, 1, out var self) || self == null || !owner.IsInstanceOfType(self))
            throw new LuaBindingException($"{owner.Name}.{name} needs an object: call it as obj:{name}(...)");
        return Invoke(L, self, 2);
    }

    /// <summary>
    /// Pure out parameters take no Lua argument and only come back as results. ref and in
    /// parameters do take one.
    /// </summary>
    static bool IsOut(ParameterInfo p) => p.ParameterType.IsByRef && p.IsOut && !p.IsIn;

    /// <summary>Calls the best-matching overload with the Lua arguments from <paramref name="first"/> to the top.</summary>
    internal int Invoke(LuaState L, object target, int first)
    {
        int top = L.GetTop();
        int best = -1, bestCost = int.MaxValue;
        for (int m = 0; m < methods.Length; m++)
        {
            int cost = Match(L, m, first, top);
            if (cost < 0) continue;
            // The lowest cost wins. On a tie the method declared further down the inheritance
            // chain is taken, and otherwise the earlier one stays.
            if (cost < bestCost || (cost == bestCost && Depth(methods[m].DeclaringType) > Depth(methods[best].DeclaringType)))
            {
                best = m;
                bestCost = cost;
            }
        }
        if (best < 0) throw new LuaBindingException(NoMatch(L, first, top));

        var ps = parameters[best];
        var args = new object[ps.Length];
        // Marks, by parameter position, where the script passed an explicit nil; used only to
        // describe an error thrown by the call.
        var givenNil = new bool[ps.Length];
        int a = first;
        for (int i = 0; i < ps.Length; i++)
        {
            if (!IsOut(ps[i]) && a <= top) givenNil[i] = L.Type(a) is LuaType.Nil or LuaType.None;
            var p = ps[i];
            if (IsOut(p)) continue;
            if (i == ps.Length - 1 && hasParamArray[best])
            {
                // A single argument that fits the array type itself is passed as the whole array.
                // Otherwise the remaining arguments become its elements: with a = 2 and top = 4
                // the array has three, and with none left it is empty.
                if (top - a == 0 && translator.Score(L, a, p.ParameterType) >= 0)
                {
                    args[i] = translator.ToClr(L, a, p.ParameterType);
                }
                else
                {
                    var elem = p.ParameterType.GetElementType();
                    var arr = Array.CreateInstance(elem, Math.Max(0, top - a + 1));
                    for (int k = 0; a <= top; k++, a++) arr.SetValue(translator.ToClr(L, a, elem), k);
                    args[i] = arr;
                }
                break;
            }
            // Match accepts a missing argument only for an optional parameter, so this fills in
            // its declared default or, if it has none, the type's zero or null.
            if (a > top) { args[i] = p.HasDefaultValue ? p.DefaultValue : Default(p.ParameterType); continue; }
            args[i] = translator.ToClr(L, a++, p.ParameterType);
        }

        object result;
        var method = methods[best];
        try
        {
            result = method is ConstructorInfo ctor ? ctor.Invoke(args) : method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            var error = LuaCallError.From(LuaCallError.MemberName(owner, name), e.InnerException, ps, givenNil);
            // If the inner exception came back unchanged, it is rethrown this way to keep its own
            // stack trace.
            if (error == e.InnerException) ExceptionDispatchInfo.Capture(error).Throw();
            throw error;
        }

        int pushed = 0;
        if (method is ConstructorInfo || ((MethodInfo)method).ReturnType != typeof(void))
        {
            translator.Push(L, result);
            pushed++;
        }
        // By-ref values follow the return value in parameter order, read from args, where
        // reflection stored them. A method bool F(string s, out int n) thus gives Lua two results.
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType.IsByRef) { translator.Push(L, args[i]); pushed++; }
        return pushed;
    }

    /// <summary>
    /// Returns -1 if the overload cannot take the arguments, otherwise the sum of the conversion
    /// scores, where lower is better.
    /// </summary>
    int Match(LuaState L, int m, int first, int top)
    {
        var ps = parameters[m];
        int cost = 0, a = first;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (IsOut(p)) continue;
            if (i == ps.Length - 1 && hasParamArray[m])
            {
                if (top - a == 0 && translator.Score(L, a, p.ParameterType) is var whole and >= 0 && L.Type(a) != LuaType.Nil)
                    return cost + whole;
                var elem = p.ParameterType.GetElementType();
                for (; a <= top; a++)
                {
                    int s = translator.Score(L, a, elem);
                    if (s < 0) return -1;
                    // The extra 1 for each element, and another at the end, make an expanded
                    // params overload lose to a fixed one with equal scores: two arguments cost it
                    // 3 more.
                    cost += s + 1;
                }
                return cost + 1;
            }
            if (a > top)
            {
                if (p.HasDefaultValue || p.IsOptional) continue;
                return -1;
            }
            int score = translator.Score(L, a++, p.ParameterType);
            if (score < 0) return -1;
            cost += score;
        }
        // Arguments left over mean that the overload does not fit.
        return a > top ? cost : -1;
    }

    static object Default(Type t)
    {
        if (t.IsByRef) t = t.GetElementType();
        return t.IsValueType ? Activator.CreateInstance(t) : null;
    }

    /// <summary>
    /// Counts the type and its base classes: object gives 1, string gives 2.
    /// </summary>
    static int Depth(Type t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    string NoMatch(LuaState L, int first, int top)
    {
        var given = new List<string>();
        for (int i = first; i <= top; i++) given.Add(L.TypeName(i));
        string what = name == ".ctor" ? $"constructor of {owner.Name}" : $"overload of {owner.Name}.{name}";
        return $"no {what} takes ({string.Join(", ", given)}){RangeHint(L, first, top)}";
    }

    // Names the first number that an integer parameter of some overload could not hold.
    string RangeHint(LuaState L, int first, int top)
    {
        for (int m = 0; m < methods.Length; m++)
        {
            // Without the out parameters, the k-th one left lines up with the k-th Lua argument.
            var ps = parameters[m].Where(p => !IsOut(p)).ToArray();
            for (int k = 0; k < ps.Length && first + k <= top; k++)
            {
                var t = ps[k].ParameterType.IsByRef ? ps[k].ParameterType.GetElementType() : ps[k].ParameterType;
                t = Nullable.GetUnderlyingType(t) ?? t;
                // By-ref, nullable and enum types are reduced to the integer type beneath, so 300
                // for a byte parameter is reported as outside the range of Byte.
                if (t.IsEnum) t = Enum.GetUnderlyingType(t);
                int a = first + k;
                if (L.Type(a) != LuaType.Number || !LuaObjectTranslator.IsIntegerType(t) || LuaObjectTranslator.Fits(L, a, t)) continue;
                return $": argument {k + 1} ({LuaObjectTranslator.NumberText(L, a)}) is not a whole number within the range of {t.Name}";
            }
        }
        return "";
    }
}
