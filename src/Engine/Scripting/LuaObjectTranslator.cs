/*
 * Converts values between a Lua state and C# and owns the table that lets a userdata stand for a
 * C# object. Push copies simple values to Lua and wraps what no other case covers as a userdata
 * whose small block holds an index into objects. ToObject and ToClr go the other way, and
 * TryGetObject turns the index back into the object. Score rates a value against a parameter type,
 * and ToClr then does the conversion. OnCollect merely queues dead handles, so ReleaseCollected
 * has to be called from time to time to drop the objects and make their handles reusable.
 */
using System.Collections;
using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>
/// Moves values between Lua and C#: numbers, strings, byte arrays as Lua strings, enums as numbers, Lua
/// functions as (memoised) delegates, coroutines as enumerators and every other C# object as a userdata
/// holding a handle into this table.
/// </summary>
internal sealed class LuaObjectTranslator
{
    /// <summary>Integer key that marks our metatables.</summary>
    internal const long MarkerKey = 0x7C5C1A55;

    readonly LuaEnvironment env;
    /// <summary>
    /// Slot 0 is a permanent null, so real handles start at 1 and a handle of 0 stands for no
    /// object.
    /// </summary>
    readonly List<object> objects = new() { null };
    /// <summary>
    /// Indices into objects whose slot has been cleared; NewHandle takes from here before it grows
    /// the list.
    /// </summary>
    readonly Stack<int> freeHandles = new();
    /// <summary>
    /// Keyed by identity, not Equals, so two equal but separate objects keep separate userdata.
    /// PushUserdata leaves value types out.
    /// </summary>
    readonly Dictionary<object, int> handleOf = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Handles whose userdata Lua has finalised. Their slots stay filled until ReleaseCollected
    /// runs.
    /// </summary>
    readonly List<int> collected = new();
    readonly Dictionary<Type, LuaTypeBinding> bindings = new();
    readonly int userdataCacheRef;   // handle -> userdata, weak values
    readonly LuaFunction gcFunction;

    internal LuaDelegateFactory Delegates { get; }

    internal LuaObjectTranslator(LuaEnvironment env)
    {
        this.env = env;
        userdataCacheRef = LuaEnvironment.NewWeakTable(env.State, "v");
        gcFunction = env.Keep(OnCollect);
        Delegates = new LuaDelegateFactory(env);
    }

    internal LuaEnvironment Environment => env;

    internal LuaFunction GcFunction => gcFunction;

    // ---------------- object table ----------------

    int OnCollect(IntPtr p)
    {
        // While the state closes every object goes at once; nothing is left to release.
        if (env.IsClosed) return 0;
        try
        {
            var L = LuaState.FromIntPtr(p);
            IntPtr block = L?.ToUserData(1) ?? IntPtr.Zero;
            if (block != IntPtr.Zero)
            {
                int handle = Marshal.ReadInt32(block);
                // The handle is queued and its slot left alone, because a finaliser can run in the
                // middle of other Lua work, such as the allocation in PushUserdata; objects and
                // handleOf do not change under that code.
                if (handle > 0) collected.Add(handle);
            }
        }
        catch (Exception e) { Log.Exception(e); }  // an exception must not cross into the Lua runtime
        return 0;
    }

    /// <summary>Forgets every object whose userdata Lua has collected.</summary>
    internal void ReleaseCollected()
    {
        int n = collected.Count;
        for (int i = 0; i < n; i++)
        {
            int h = collected[i];
            object o = objects[h];
            // The object may have been pushed again since its old userdata died. If it was handle
            // 5, was collected and then came back as handle 9, handleOf now says 9, and releasing
            // 5 must leave that entry in place.
            if (o != null && handleOf.TryGetValue(o, out int current) && current == h) handleOf.Remove(o);
            // Drops this table's strong reference, after which .NET may collect the object.
            objects[h] = null;
            freeHandles.Push(h);
        }
        collected.Clear();
        Delegates.Prune();
    }

    /// <summary>
    /// Slot 0 and the freed slots are not counted: 6 slots with 2 of them free give 3. Handles
    /// still waiting in collected count as live.
    /// </summary>
    internal int LiveObjectCount => objects.Count - 1 - freeHandles.Count;

    int NewHandle(object o)
    {
        if (freeHandles.Count > 0)
        {
            int h = freeHandles.Pop();
            objects[h] = o;
            return h;
        }
        objects.Add(o);
        return objects.Count - 1;
    }

    /// <summary>
    /// Leaves one userdata on the stack. A reference type gets its existing userdata back while Lua
    /// still has it, so the same object compares equal in scripts and can serve as a table key; a
    /// value type gets a fresh userdata on each push.
    /// </summary>
    void PushUserdata(LuaState L, object o)
    {
        bool reference = !o.GetType().IsValueType;
        if (reference && handleOf.TryGetValue(o, out int known))
        {
            L.RawGetInteger(LuaRegistry.Index, userdataCacheRef);
            // The weak table may have lost the userdata while handleOf still knows the object. The
            // lookup then gives nil, and the code goes on to make a new userdata with a new
            // handle.
            if (L.RawGetInteger(-1, known) == LuaType.UserData)
            {
                // Takes the cache table out from under the userdata, so that just the result is
                // left.
                L.Remove(-2);
                return;
            }
            L.Pop(2);
        }
        int handle = NewHandle(o);
        IntPtr block = L.NewUserData(sizeof(int));
        // The handle is written before the metatable is attached, because TryGetObject trusts the
        // block of any userdata that carries our marker.
        Marshal.WriteInt32(block, handle);
        PushMetatable(L, o.GetType());
        L.SetMetaTable(-2);
        if (reference)
        {
            handleOf[o] = handle;
            L.RawGetInteger(LuaRegistry.Index, userdataCacheRef);
            // The cache table lies on top of the userdata here; RawSetInteger consumes the copy
            // and the userdata itself stays as the result.
            L.PushCopy(-2);
            L.RawSetInteger(-2, handle);
            L.Pop(1);
        }
    }

    /// <summary>The C# object a userdata of ours stands for; false for anything else.</summary>
    internal bool TryGetObject(LuaState L, int idx, out object o)
    {
        o = null;
        // When there is no metatable nothing is pushed, so this early return leaves the stack as
        // it was.
        if (L.Type(idx) != LuaType.UserData || !L.GetMetaTable(idx)) return false;
        // Instance metatables hold a boolean under the marker, while the metatable of a class
        // table holds a userdata there (see TryGetClassType); the value's type tells the two
        // apart.
        bool ours = L.RawGetInteger(-1, MarkerKey) == LuaType.Boolean;
        L.Pop(2);
        if (!ours) return false;
        int handle = Marshal.ReadInt32(L.ToUserData(idx));
        // A released or out-of-range handle gives null but still returns true: the userdata is
        // ours, it just no longer stands for an object.
        o = handle > 0 && handle < objects.Count ? objects[handle] : null;
        return true;
    }

    // ---------------- metatables and class tables ----------------

    internal LuaTypeBinding Binding(Type t)
    {
        // One binding is made per type, on first use, and then reused for both its instance
        // metatable and its class table.
        if (!bindings.TryGetValue(t, out var b))
        {
            b = new LuaTypeBinding(this, t);
            bindings[t] = b;
        }
        return b;
    }

    void PushMetatable(LuaState L, Type t) => Binding(t).PushInstanceMetatable(L);

    /// <summary>CS lookup: pushes the class table of a type, true for a namespace, or nil.</summary>
    internal int FindTypeOrNamespace(LuaState L)
    {
        string full = L.ToString(1);
        // A type wins over a namespace of the same name, since the namespace is tried after the
        // type lookup has failed.
        Type t = LuaTypeIndex.Find(full);
        if (t != null) Binding(t).PushClassTable(L);
        else if (LuaTypeIndex.IsNamespace(full)) L.PushBoolean(true);
        else L.PushNil();
        return 1;
    }

    /// <summary>
    /// Registry reference of the shared step function for pairs; negative until PushPairsNext first
    /// builds it.
    /// </summary>
    int pairsNextRef = -1;

    internal void PushPairsNext(LuaState L)
    {
        if (pairsNextRef < 0)
        {
            // The function holds no loop state. Lua's generic for hands it the cursor as argument
            // 1 on each step, so one function serves nested and parallel loops alike.
            env.PushGuarded(L, s =>
            {
                TryGetObject(s, 1, out var o);
                var cursor = o as LuaPairsCursor ?? throw new LuaBindingException("pairs iterator expected");
                // A nil as first result is what ends a generic for loop.
                if (!cursor.MoveNext(out var key, out var value)) { s.PushNil(); return 1; }
                Push(s, key);
                Push(s, value);
                return 2;
            });
            // Ref pops the function, which is why the line after the block pushes it again for the
            // first call as well as for later ones.
            pairsNextRef = L.Ref(LuaRegistry.Index);
        }
        L.RawGetInteger(LuaRegistry.Index, pairsNextRef);
    }

    // ---------------- C# -> Lua ----------------

    internal void Push(LuaState L, object o)
    {
        // Whichever case is taken, one value is left on the stack. The default wraps any object,
        // so a type that needs its own form in Lua must have a case above it.
        switch (o)
        {
            case null: L.PushNil(); return;
            case bool b: L.PushBoolean(b); return;
            case string s: L.PushString(s); return;
            case byte[] bytes: L.PushBuffer(bytes); return;
            case int i: L.PushInteger(i); return;
            case long l: L.PushInteger(l); return;
            case double d: L.PushNumber(d); return;
            case float f: L.PushNumber(f); return;
            case uint u: L.PushInteger(u); return;
            case short s16: L.PushInteger(s16); return;
            case ushort u16: L.PushInteger(u16); return;
            case byte u8: L.PushInteger(u8); return;
            case sbyte s8: L.PushInteger(s8); return;
            // Lua integers are signed, so the 64 bits are passed on unchanged: ulong.MaxValue
            // arrives as -1, and ToClr turns -1 back into ulong.MaxValue.
            case ulong u64: L.PushInteger(unchecked((long)u64)); return;
            // A char goes over as its UTF-16 code, not as a string: 'A' becomes 65.
            case char c: L.PushInteger(c); return;
            case decimal m: L.PushNumber((double)m); return;
            case Enum e: PushEnum(L, e); return;
            case IntPtr ptr: L.PushLightUserData(ptr); return;
            // A delegate that was made from a Lua function goes back as that same function. Other
            // delegates fall through to the default and become userdata.
            case Delegate d when Delegates.TryGetOrigin(d, out int fnRef):
                L.RawGetInteger(LuaRegistry.Index, fnRef);
                return;
            // A registry reference has meaning only in the state that made it, so a callback or
            // table of another environment falls through and is wrapped as a plain object.
            case LuaHotCallback hot when hot.Environment == env:
                hot.PushFunction(L);
                return;
            case LuaTableRef table when table.Environment == env:
                table.Push(L);
                return;
            default:
                PushUserdata(L, o);
                return;
        }
    }

    static void PushEnum(LuaState L, Enum e)
    {
        var under = Enum.GetUnderlyingType(e.GetType());
        // Convert.ToInt64 throws for values above long.MaxValue, so enums based on ulong are
        // passed by their bits.
        if (under == typeof(ulong)) L.PushInteger(unchecked((long)Convert.ToUInt64(e)));
        else L.PushInteger(Convert.ToInt64(e));
    }

    // ---------------- Lua -> C# ----------------

    /// <summary>The natural C# value of a Lua value (integers as long, floats as double, tables as a reference).</summary>
    internal object ToObject(LuaState L, int idx)
    {
        switch (L.Type(idx))
        {
            case LuaType.Nil:
            case LuaType.None: return null;
            case LuaType.Boolean: return L.ToBoolean(idx);
            // The cast to object matters: without it the conditional would have type double, and
            // an integer would lose its long form.
            case LuaType.Number: return L.IsInteger(idx) ? (object)L.ToInteger(idx) : L.ToNumber(idx);
            case LuaType.String: return L.ToString(idx, false);
            case LuaType.LightUserData: return L.ToUserData(idx);
            case LuaType.UserData: return TryGetObject(L, idx, out var o) ? o : null;
            case LuaType.Table:
                // A class table has to be recognised first, or a script passing a type would hand
                // over a reference to the table instead of the Type.
                return TryGetClassType(L, idx, out var t) ? t : new LuaTableRef(env, L, idx);
            // There is no target type to go by here, so the function is given the plain signature
            // of Action.
            case LuaType.Function: return Delegates.GetDelegate(L, idx, typeof(Action));
            case LuaType.Thread: return new LuaCoroutineEnumerator(env, L, idx);
            default: return null;
        }
    }

    /// <summary>
    /// A class table is known by its metatable, which holds under the marker a userdata that stands
    /// for a Type. The stack is left as it was found on each path.
    /// </summary>
    internal bool TryGetClassType(LuaState L, int idx, out Type t)
    {
        t = null;
        if (!L.GetMetaTable(idx)) return false;
        if (L.RawGetInteger(-1, MarkerKey) == LuaType.UserData && TryGetObject(L, -1, out var o) && o is Type type)
            t = type;
        L.Pop(2);
        return t != null;
    }

    /// <summary>
    /// How well the Lua value fits <paramref name="target"/>: 0 exact, larger is looser, negative means it does
    /// not convert. Overload resolution picks the lowest total.
    /// </summary>
    internal int Score(LuaState L, int idx, Type target)
    {
        // By-ref and nullable wrappers are taken off, so int, ref int and int? are rated alike;
        // nullable keeps what the nil cases need to know.
        if (target.IsByRef) target = target.GetElementType();
        var under = Nullable.GetUnderlyingType(target);
        bool nullable = under != null || !target.IsValueType;
        if (under != null) target = under;
        switch (L.Type(idx))
        {
            case LuaType.None:
            case LuaType.Nil:
                return nullable ? 1 : -1;
            case LuaType.Boolean:
                return target == typeof(bool) ? 0 : target == typeof(object) ? 6 : -1;
            case LuaType.Number:
            {
                bool isInt = L.IsInteger(idx);
                // A number outside an integer type's range does not convert, so a wider overload can take it.
                if (IsIntegerType(target) && !Fits(L, idx, target)) return -1;
                // Closest type first. Integer 5 gives int 0, long 1, short 2 and double 3, while
                // float 2.0 gives double 0, float 1, int 4 and long 5. 2.5 is not whole, so the
                // check above has already turned integer types down.
                if (target == typeof(int)) return isInt ? 0 : 4;
                if (target == typeof(long)) return isInt ? 1 : 5;
                if (target == typeof(double)) return isInt ? 3 : 0;
                if (target == typeof(float)) return isInt ? 3 : 1;
                if (IsIntegerType(target)) return isInt ? 2 : 5;
                // The number must be a Lua integer within the enum's underlying type; whether it
                // names a member is not checked.
                if (target.IsEnum) return isInt && Fits(L, idx, Enum.GetUnderlyingType(target)) ? 3 : -1;
                if (target == typeof(decimal)) return 4;
                if (target == typeof(object)) return 6;
                if (target == typeof(string)) return 8;
                return -1;
            }
            case LuaType.String:
                if (target == typeof(string)) return 0;
                if (target == typeof(byte[])) return 1;
                // Neither the length for a char nor the name for an enum is looked at here; a
                // string that does not convert makes ToClr throw.
                if (target == typeof(char)) return 3;
                if (target.IsEnum) return 4;
                if (target == typeof(object)) return 6;
                return -1;
            case LuaType.Table:
                if (TryGetClassType(L, idx, out _)) return target == typeof(Type) ? 0 : target == typeof(object) ? 6 : -1;
                if (target == typeof(LuaTableRef)) return 0;
                if (LuaTableConverter.CanConvert(target)) return 2;
                if (target == typeof(object)) return 6;
                return -1;
            case LuaType.Function:
                if (target == typeof(LuaHotCallback)) return 0;
                // Delegate and MulticastDelegate have no signature to bind a function to, so they
                // are not exact matches.
                if (typeof(Delegate).IsAssignableFrom(target) && target != typeof(Delegate) && target != typeof(MulticastDelegate)) return 0;
                if (target == typeof(IEnumerator)) return 3;
                if (target == typeof(object) || target == typeof(Delegate)) return 6;
                return -1;
            case LuaType.Thread:
                if (target == typeof(IEnumerator)) return 0;
                return target == typeof(object) ? 6 : -1;
            case LuaType.LightUserData:
                return target == typeof(IntPtr) ? 0 : target == typeof(object) ? 6 : -1;
            case LuaType.UserData:
            {
                if (!TryGetObject(L, idx, out var o)) return -1;
                // The object behind this handle has been released, so the value is rated like nil.
                if (o == null) return nullable ? 1 : -1;
                if (o is LuaBytes && target == typeof(byte[])) return 0;
                // The exact class rates 0, a base class or interface 1 and object 4, so the more
                // specific overload wins.
                if (target.IsInstanceOfType(o)) return o.GetType() == target ? 0 : target == typeof(object) ? 4 : 1;
                return -1;
            }
        }
        return -1;
    }

    /// <summary>
    /// NaN fails because it does not equal itself. Infinity equals its own floor and needs the
    /// separate test.
    /// </summary>
    static bool IsIntegral(double d) => Math.Floor(d) == d && !double.IsInfinity(d);

    /// <summary>Whether the Lua number at <paramref name="idx"/> is a whole number that the integer type holds exactly.</summary>
    internal static bool Fits(LuaState L, int idx, Type t)
    {
        if (L.IsInteger(idx))
        {
            long v = L.ToInteger(idx);
            if (t == typeof(long) || t == typeof(ulong)) return true; // Lua integers are 64-bit; ulong takes them as bits
            // uint also takes negative 32-bit numbers as their bits.
            if (t == typeof(uint)) return v >= int.MinValue && v <= uint.MaxValue;
            var (min, max) = Range(t);
            return v >= min && v <= max;
        }
        double d = L.ToNumber(idx);
        return IsIntegral(d) && FitsWhole(d, t);
    }

    static bool FitsWhole(double d, Type t)
    {
        // The upper bound is exclusive: long.MaxValue has no exact double and rounds up to 2^63,
        // which a long cannot hold.
        if (t == typeof(long)) return d >= -9223372036854775808.0 && d < 9223372036854775808.0;
        // Negative values pass because ToClr stores them as bits, as it does for Lua integers.
        if (t == typeof(ulong)) return d >= -9223372036854775808.0 && d < 18446744073709551616.0;
        if (t == typeof(uint)) return d >= int.MinValue && d <= uint.MaxValue;
        var (lo, hi) = Range(t);
        return d >= lo && d <= hi;
    }

    /// <summary>
    /// The last branch stands for long; both callers deal with long, ulong and uint before they
    /// come here.
    /// </summary>
    static (long min, long max) Range(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : t == typeof(char) ? (char.MinValue, char.MaxValue)
        : (long.MinValue, long.MaxValue);

    internal static string NumberText(LuaState L, int idx)
        => L.IsInteger(idx) ? L.ToInteger(idx).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : L.ToNumber(idx).ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    internal static bool IsIntegerType(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong)
        || t == typeof(char);

    /// <summary>Converts the Lua value at <paramref name="idx"/> to <paramref name="target"/> (after a positive score).</summary>
    internal object ToClr(LuaState L, int idx, Type target)
    {
        if (target.IsByRef) target = target.GetElementType();
        var under = Nullable.GetUnderlyingType(target);
        var type = L.Type(idx);
        if (type is LuaType.Nil or LuaType.None)
        {
            if (target.IsValueType && under == null)
                throw new LuaBindingException($"nil where {target.Name} expected");
            return null;
        }
        // From here on the inner type is enough, since a boxed int? is the same as a boxed int.
        if (under != null) target = under;
        // A case that finds no conversion breaks out to the throw at the end.
        switch (type)
        {
            case LuaType.Boolean:
                if (target == typeof(bool) || target == typeof(object)) return L.ToBoolean(idx);
                break;
            case LuaType.Number:
                if (target == typeof(object)) return L.IsInteger(idx) ? (object)L.ToInteger(idx) : L.ToNumber(idx);
                if (target == typeof(string)) return L.ToString(idx, false);
                if (target.IsEnum)
                {
                    if (!L.IsInteger(idx) || !Fits(L, idx, Enum.GetUnderlyingType(target))) throw OutOfRange(L, idx, target);
                    // ToObject keeps the low bits, so a negative number that Fits allows for an
                    // unsigned enum becomes its bit pattern.
                    return Enum.ToObject(target, L.ToInteger(idx));
                }
                if (target == typeof(double)) return L.ToNumber(idx);
                if (target == typeof(float)) return (float)L.ToNumber(idx);
                if (target == typeof(decimal)) return (decimal)L.ToNumber(idx);
                if (IsIntegerType(target))
                {
                    // A fraction is dropped (results of scripts' divisions); the whole part must fit.
                    double whole = L.IsInteger(idx) ? 0 : Math.Truncate(L.ToNumber(idx));
                    // The range is tested on the truncated value: 7.9 gives 7 for an int, while
                    // 300.5 gives 300 and is refused for a byte.
                    if (L.IsInteger(idx) ? !Fits(L, idx, target) : double.IsNaN(whole) || !FitsWhole(whole, target))
                        throw OutOfRange(L, idx, target);
                    // A float from 2^63 up to 2^64 fits a ulong but not the long used below, so it
                    // is cast directly.
                    if (target == typeof(ulong) && whole >= 9223372036854775808.0) return (ulong)whole;
                    long v = L.IsInteger(idx) ? L.ToInteger(idx) : (long)whole;
                    if (target == typeof(ulong)) return unchecked((ulong)v);
                    // ChangeType would throw on a negative value, so it is taken as 32 bits: -1
                    // becomes 4294967295.
                    if (target == typeof(uint) && v >= int.MinValue && v < 0) return unchecked((uint)(int)v);
                    return Convert.ChangeType(v, target);
                }
                break;
            case LuaType.String:
                if (target == typeof(string) || target == typeof(object)) return L.ToString(idx, false);
                if (target == typeof(byte[])) return L.ToBuffer(idx, false);
                if (target == typeof(char)) { var s = L.ToString(idx, false); if (s.Length == 1) return s[0]; }
                if (target.IsEnum) return Enum.Parse(target, L.ToString(idx, false));
                break;
            case LuaType.Table:
                // A class table wanted as neither Type nor object is treated below like any other
                // table.
                if (TryGetClassType(L, idx, out var t) && (target == typeof(Type) || target == typeof(object))) return t;
                if (target == typeof(LuaTableRef) || target == typeof(object)) return new LuaTableRef(env, L, idx);
                if (LuaTableConverter.CanConvert(target)) return LuaTableConverter.Convert(this, L, idx, target);
                break;
            case LuaType.Function:
                if (target == typeof(LuaHotCallback)) return Delegates.GetHotCallback(L, idx);
                if (target == typeof(IEnumerator)) return LuaCoroutineEnumerator.FromFunction(env, L, idx);
                // Has to come before the next test, which Delegate itself would pass as well.
                if (target == typeof(object) || target == typeof(Delegate)) return Delegates.GetDelegate(L, idx, typeof(Action));
                if (typeof(Delegate).IsAssignableFrom(target)) return Delegates.GetDelegate(L, idx, target);
                break;
            case LuaType.Thread:
                if (target == typeof(IEnumerator) || target == typeof(object)) return new LuaCoroutineEnumerator(env, L, idx);
                break;
            case LuaType.LightUserData:
                if (target == typeof(IntPtr) || target == typeof(object)) return L.ToUserData(idx);
                break;
            case LuaType.UserData:
                // Comes before the general case, where a target of object would get the wrapper
                // instead of the byte array.
                if (TryGetObject(L, idx, out var o) && o is LuaBytes bytes && (target == typeof(byte[]) || target == typeof(object)))
                    return bytes.Data;
                if (TryGetObject(L, idx, out o) && (o == null || target.IsInstanceOfType(o))) return o;
                break;
        }
        throw new LuaBindingException($"{L.TypeName(idx)} cannot be used as {target.Name}");
    }

    static LuaBindingException OutOfRange(LuaState L, int idx, Type target)
        => new($"{NumberText(L, idx)} is outside the range of {target.Name}");
}
