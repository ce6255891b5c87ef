/*
 * Answers Lua's metamethod calls for one C# type by reflection. The first push of the instance
 * metatable or class table builds it and stores it in the Lua registry; later pushes fetch the
 * same table. Index and assignment handlers resolve a name through a per-type cache, then read or
 * write the member, push a method group, or fall back to list and dictionary access. Arguments and
 * results pass through the shared LuaObjectTranslator, and handlers return the number of values
 * they leave on the Lua stack.
 */
using System.Collections;
using System.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Engine.Scripting;

/// <summary>
/// What scripts see of one C# type: the metatable of its instances (members, indexers, operators, calls of
/// delegates) and its class table (statics, nested types, constructors). Members are looked up lazily by name.
/// </summary>
internal sealed class LuaTypeBinding
{
    const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy is needed for public statics inherited from base classes; reflection leaves
    /// them out otherwise.
    /// </summary>
    const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Pairs a Lua metamethod with the C# operator method that serves it. Lua evaluates a &gt; b as
    /// b &lt; a and a &gt;= b as b &lt;= a, so two comparison entries cover four operators.
    /// Equality is absent because __eq is set for all types.
    /// </summary>
    static readonly (string meta, string op)[] Operators =
    {
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__mod", "op_Modulus"), ("__unm", "op_UnaryNegation"), ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"),
    };

    readonly LuaObjectTranslator translator;
    readonly LuaEnvironment env;
    public readonly Type Type;
    readonly Dictionary<string, object> instanceMembers = new();
    readonly Dictionary<string, object> staticMembers = new();
    /// <summary>
    /// A negative value means the table has not been built yet; afterwards it holds the registry
    /// reference.
    /// </summary>
    int metatableRef = -1;
    int classTableRef = -1;
    LuaMethodGroup constructors;
    LuaMethodGroup delegateInvoke;

    internal LuaTypeBinding(LuaObjectTranslator translator, Type type)
    {
        this.translator = translator;
        env = translator.Environment;
        Type = type;
    }

    // ---------------- instance metatable ----------------

    internal void PushInstanceMetatable(LuaState L)
    {
        if (metatableRef < 0)
        {
            L.NewTable();
            L.PushBoolean(true);
            L.RawSetInteger(-2, LuaObjectTranslator.MarkerKey);
            L.PushString(Type.FullName ?? Type.Name);
            L.SetField(-2, "__name");
            SetGuarded(L, "__index", InstanceIndex);
            SetGuarded(L, "__newindex", InstanceNewIndex);
            SetGuarded(L, "__tostring", s => { s.PushString(Self(s).ToString() ?? ""); return 1; });
            SetGuarded(L, "__eq", Equal);
            L.PushCFunction(translator.GcFunction);
            L.SetField(-2, "__gc");
            if (typeof(ICollection).IsAssignableFrom(Type) || Type.IsArray)
                SetGuarded(L, "__len", s => { s.PushInteger(((ICollection)Self(s)).Count); return 1; });
            else if (Type == typeof(LuaBytes))
                SetGuarded(L, "__len", s => { s.PushInteger(((LuaBytes)Self(s)).Length); return 1; });
            if (typeof(IEnumerable).IsAssignableFrom(Type) && Type != typeof(string))
                SetGuarded(L, "__pairs", Pairs);
            if (Type == typeof(LuaEventSlot))
            {
                SetGuarded(L, "__add", s => ChangeEvent(s, add: true));
                SetGuarded(L, "__sub", s => ChangeEvent(s, add: false));
            }
            else if (typeof(Delegate).IsAssignableFrom(Type))
            {
                SetGuarded(L, "__call", CallDelegate);
                SetGuarded(L, "__add", s => CombineDelegate(s, add: true));
                SetGuarded(L, "__sub", s => CombineDelegate(s, add: false));
            }
            else
            {
                // The group found here only tests whether the type declares the operator.
                // CallOperator gathers the candidates again at call time, since the other operand
                // may bring its own.
                foreach (var (meta, op) in Operators)
                {
                    var group = OperatorGroup(op);
                    if (group == null) continue;
                    SetGuarded(L, meta, s => CallOperator(s, op, meta == "__unm"));
                }
            }
            // Ref pops the finished table, so the line after this block pushes it back for the
            // first call as for later ones.
            metatableRef = L.Ref(LuaRegistry.Index);
        }
        L.RawGetInteger(LuaRegistry.Index, metatableRef);
    }

    /// <summary>
    /// Expects the receiving table on top of the stack; after the push the function lies above it,
    /// hence -2.
    /// </summary>
    void SetGuarded(LuaState L, string name, Func<LuaState, int> body)
    {
        env.PushGuarded(L, body);
        L.SetField(-2, name);
    }

    /// <summary>
    /// Metamethods receive their object at index 1. A null result becomes a script error here, so
    /// callers can use the object without a check.
    /// </summary>
    object Self(LuaState L)
    {
        translator.TryGetObject(L, 1, out var o);
        return o ?? throw new LuaBindingException($"the {Type.Name} object was destroyed or is null");
    }

    /// <summary>
    /// Handles obj[key]. A string key tries members first, then a dictionary entry; a number key on
    /// a list is a position; other keys go to the dictionary, if there is one. What is not found
    /// reads as nil rather than raising an error.
    /// </summary>
    int InstanceIndex(LuaState L)
    {
        object self = Self(L);
        if (L.Type(2) == LuaType.String)
        {
            string name = L.ToString(2, false);
            switch (InstanceMember(name))
            {
                case LuaMethodGroup g: g.Push(L); return 1;
                case PropertyInfo p: translator.Push(L, Read(p, self, name)); return 1;
                case FieldInfo f: translator.Push(L, f.GetValue(self)); return 1;
                case EventInfo e: translator.Push(L, new LuaEventSlot(self, e)); return 1;
            }
            // Reached only when no member matched, so a dictionary entry named "Count" is hidden
            // by the Count property. Contains is asked first so that a missing key gives nil
            // instead of an exception.
            if (self is IDictionary sd && KeyFits(sd, typeof(string)))
            {
                translator.Push(L, sd.Contains(name) ? sd[name] : null);
                return 1;
            }
            L.PushNil();
            return 1;
        }
        if (L.Type(2) == LuaType.Number && self is IList list)
        {
            // Positions are 0-based as in C#, not 1-based as in Lua: with three elements, 0 to 2
            // are valid and 3 gives nil. The range check on the long comes before the cast to int.
            long i = L.ToInteger(2);
            translator.Push(L, i >= 0 && i < list.Count ? list[(int)i] : null);
            return 1;
        }
        if (self is IDictionary dict)
        {
            object key = translator.ToClr(L, 2, DictionaryKeyType(dict));
            translator.Push(L, key != null && dict.Contains(key) ? dict[key] : null);
            return 1;
        }
        L.PushNil();
        return 1;
    }

    /// <summary>
    /// Handles obj[key] = value, with the value at index 3. It follows the order of InstanceIndex,
    /// but a target that cannot be written raises an error instead of being ignored.
    /// </summary>
    int InstanceNewIndex(LuaState L)
    {
        object self = Self(L);
        if (L.Type(2) == LuaType.String)
        {
            string name = L.ToString(2, false);
            if (TrySetMember(L, InstanceMember(name), self, name)) return 0;
            if (self is IDictionary sd && KeyFits(sd, typeof(string)))
            {
                sd[name] = translator.ToClr(L, 3, DictionaryValueType(sd));
                return 0;
            }
            throw new LuaBindingException($"{Type.Name} has no writable member '{name}'");
        }
        if (L.Type(2) == LuaType.Number && self is IList list)
        {
            long i = L.ToInteger(2);
            // Assignment does not grow a list: with three elements, writing index 3 fails, while
            // reading it gives nil.
            if (i < 0 || i >= list.Count) throw new LuaBindingException($"index {i} out of range (count {list.Count})");
            list[(int)i] = translator.ToClr(L, 3, ElementType(list.GetType()));
            return 0;
        }
        if (self is IDictionary dict)
        {
            dict[translator.ToClr(L, 2, DictionaryKeyType(dict))] = translator.ToClr(L, 3, DictionaryValueType(dict));
            return 0;
        }
        throw new LuaBindingException($"{Type.Name} cannot be indexed with a {L.TypeName(2)}");
    }

    /// <summary>Writes the value at index 3 into a property or field; an event accepts only its own slot back.</summary>
    bool TrySetMember(LuaState L, object member, object target, string name)
    {
        switch (member)
        {
            case PropertyInfo p when p.CanWrite && p.SetMethod.IsPublic:
                // Conversion stays outside the try block, so a bad value is reported by Convert
                // and only an exception from the setter itself reaches Rethrown.
                object value = Convert(L, p.PropertyType, name);
                try { p.SetValue(target, value); }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    throw Rethrown(name, e, p.SetMethod.GetParameters(), new[] { value == null });
                }
                return true;
            case FieldInfo f when !f.IsInitOnly && !f.IsLiteral:
                f.SetValue(target, Convert(L, f.FieldType, name));
                return true;
            case EventInfo e:
                // Lua runs obj.Changed = obj.Changed + f as a read, an __add and an assignment.
                // ChangeEvent has already subscribed f and returned the slot, so the assignment
                // has nothing left to do but confirm that the slot belongs to this target and
                // event.
                if (translator.TryGetObject(L, 3, out var slot) && slot is LuaEventSlot s && s.Matches(target, e)) return true;
                throw new LuaBindingException($"event {Type.Name}.{name} can only be changed with + and -");
            default:
                return false;
        }
    }

    /// <summary>
    /// Unwraps the exception that reflection puts around a failing member. If LuaCallError.From
    /// hands back the inner exception itself, it is thrown from here with its stack trace kept;
    /// otherwise the new error is returned for the caller to throw.
    /// </summary>
    Exception Rethrown(string name, TargetInvocationException e, ParameterInfo[] parameters = null, bool[] givenNil = null)
    {
        var error = LuaCallError.From(LuaCallError.MemberName(Type, name), e.InnerException, parameters, givenNil);
        if (error == e.InnerException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        return error;
    }

    /// <summary>
    /// Converts the assigned value at index 3 and puts the type and member name before any binding
    /// error, so the script author sees which assignment failed.
    /// </summary>
    object Convert(LuaState L, Type t, string name)
    {
        try { return translator.ToClr(L, 3, t); }
        catch (LuaBindingException e) { throw new LuaBindingException($"{Type.Name}.{name}: {e.Message}"); }
    }

    // pairs(obj): dictionaries give key, value; other collections a 0-based index and the element.
    int Pairs(LuaState L)
    {
        // A generic for loop expects three values: the step function, its state and the first
        // control value. The cursor is the state and holds the position between steps.
        var cursor = new LuaPairsCursor((IEnumerable)Self(L));
        translator.PushPairsNext(L);
        translator.Push(L, cursor);
        L.PushNil();
        return 3;
    }

    /// <summary>
    /// True if a key of type t can be used. For string keys, string and object dictionaries pass
    /// and an int-keyed one does not; a non-generic dictionary counts as object-keyed.
    /// </summary>
    static bool KeyFits(IDictionary d, Type t) => DictionaryKeyType(d).IsAssignableFrom(t);

    static Type DictionaryKeyType(IDictionary d) => GenericArgs(d.GetType(), typeof(IDictionary<,>))?[0] ?? typeof(object);
    static Type DictionaryValueType(IDictionary d) => GenericArgs(d.GetType(), typeof(IDictionary<,>))?[1] ?? typeof(object);

    internal static Type ElementType(Type t)
        => t.IsArray ? t.GetElementType() : GenericArgs(t, typeof(IList<>))?[0] ?? typeof(object);

    /// <summary>
    /// GetInterfaces does not list t itself when t is an interface, so pass the runtime class of a
    /// collection. Null means no match, and the callers then fall back to object.
    /// </summary>
    static Type[] GenericArgs(Type t, Type openInterface)
    {
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == openInterface) return i.GetGenericArguments();
        return null;
    }

    /// <summary>
    /// Compares the wrapped C# objects with Equals, so two userdata holding equal values are equal
    /// in Lua. Two null objects are equal too, and a null on the left never reaches Equals.
    /// </summary>
    int Equal(LuaState L)
    {
        translator.TryGetObject(L, 1, out var a);
        translator.TryGetObject(L, 2, out var b);
        L.PushBoolean(a == null ? b == null : a.Equals(b));
        return 1;
    }

    int ChangeEvent(LuaState L, bool add)
    {
        var slot = (LuaEventSlot)Self(L);
        var handler = (Delegate)translator.ToClr(L, 2, slot.Event.EventHandlerType);
        if (add) slot.Event.AddEventHandler(slot.Target, handler);
        else slot.Event.RemoveEventHandler(slot.Target, handler);
        // The slot itself is the result, which is what TrySetMember accepts when the script
        // assigns it back to the event.
        L.PushCopy(1);
        return 1;
    }

    int CombineDelegate(LuaState L, bool add)
    {
        translator.TryGetObject(L, 1, out var left);
        // Lua also calls __add and __sub when only the right operand has them, so the left one may
        // be a plain function, which has no delegate type to convert to.
        var d = left as Delegate ?? throw new LuaBindingException("a delegate must stand left of + and -");
        var other = (Delegate)translator.ToClr(L, 2, d.GetType());
        // Combine and Remove give a new delegate and leave d unchanged, so the script has to store
        // the result. Removing the last handler gives null.
        translator.Push(L, add ? Delegate.Combine(d, other) : Delegate.Remove(d, other));
        return 1;
    }

    int CallDelegate(LuaState L)
    {
        var d = (Delegate)Self(L);
        // The group is built once per delegate type; the instance is passed on each call. Script
        // arguments start at index 2 because index 1 is the delegate.
        delegateInvoke ??= new LuaMethodGroup(translator, Type, "Invoke", new MethodBase[] { Type.GetMethod("Invoke") }, isStatic: false);
        return delegateInvoke.Invoke(L, d, 2);
    }

    LuaMethodGroup OperatorGroup(string op)
    {
        var methods = Type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(m => m.Name == op && m.IsSpecialName).Cast<MethodBase>().ToArray();
        return methods.Length == 0 ? null : new LuaMethodGroup(translator, Type, op, methods, isStatic: true);
    }

    int CallOperator(LuaState L, string op, bool unary)
    {
        // Either operand may be the one with the operator; gather the candidates of both.
        var candidates = new List<MethodBase>();
        // For v * 2 the candidates come from index 1 and for 2 * v from index 2. When both
        // operands have the same type, the Contains test keeps its operators from being listed
        // twice.
        for (int i = 1; i <= 2; i++)
            if (translator.TryGetObject(L, i, out var o) && o != null)
                candidates.AddRange(o.GetType().GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
                    .Where(m => m.Name == op && m.IsSpecialName && !candidates.Contains(m)));
        // Lua passes the operand of a unary minus twice; the copy is dropped so that a
        // one-parameter operator matches.
        if (unary) L.SetTop(1);
        var group = new LuaMethodGroup(translator, Type, op, candidates.ToArray(), isStatic: true);
        return group.Invoke(L, null, 1);
    }

    /// <summary>
    /// Looks the name up once and remembers the outcome, null included, so repeated misses cost no
    /// further reflection. Extension methods are tried only when the type has no such member, so a
    /// real member wins.
    /// </summary>
    object InstanceMember(string name)
    {
        if (instanceMembers.TryGetValue(name, out var m)) return m;
        m = ResolveMember(name, InstanceFlags, isStatic: false);
        if (m == null && LuaTypeIndex.Extensions(name, Type) is { Length: > 0 } ext)
            m = new LuaMethodGroup(translator, Type, name, ext, isStatic: true); // obj:Ext(...) passes obj first
        instanceMembers[name] = m;
        return m;
    }

    object ResolveMember(string name, BindingFlags flags, bool isStatic)
    {
        var found = Type.GetMember(name, flags);
        // A non-public class can still implement interfaces with the wanted member, so those are
        // searched when the class shows none. The next step does the same for interface types,
        // since GetMember does not return what an interface inherits.
        if (found.Length == 0 && !isStatic && !Type.IsPublic && !Type.IsNestedPublic)
            found = Type.GetInterfaces().SelectMany(i => i.GetMember(name, flags)).ToArray();
        if (found.Length == 0 && !isStatic && Type.IsInterface)
            found = Type.GetInterfaces().SelectMany(i => i.GetMember(name, flags)).ToArray();
        if (found.Length == 0) return null;
        // Open generic methods cannot be invoked without type arguments, and special names such as
        // property accessors and operators are reached by other paths. If any method remains, it
        // takes precedence over other members of that name.
        var methods = found.OfType<MethodInfo>().Where(x => !x.IsGenericMethodDefinition && !x.IsSpecialName).Cast<MethodBase>().ToArray();
        if (methods.Length > 0) return new LuaMethodGroup(translator, Type, name, methods, isStatic);
        // "new"-hidden members: the most derived declaration wins.
        var member = found.Where(x => (x is PropertyInfo p && p.GetIndexParameters().Length == 0) || x is FieldInfo || x is EventInfo || x is Type)
            .OrderByDescending(x => Depth(x.DeclaringType)).FirstOrDefault();
        return member;
    }

    /// <summary>
    /// Counts the steps up to the root: object is 1, a class directly below it 2, and its subclass
    /// 3. Sorted descending, the subclass's declaration comes first.
    /// </summary>
    static int Depth(Type t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    // ---------------- class table ----------------

    internal void PushClassTable(LuaState L)
    {
        if (classTableRef < 0)
        {
            // The first table is the class table and the second its metatable. SetMetaTable pops
            // the second and Ref the first. The class table starts empty, so first lookups go
            // through StaticIndex.
            L.NewTable();
            L.NewTable();
            translator.Push(L, Type);
            L.RawSetInteger(-2, LuaObjectTranslator.MarkerKey);
            L.PushString("class " + (Type.FullName ?? Type.Name));
            L.SetField(-2, "__name");
            SetGuarded(L, "__index", StaticIndex);
            SetGuarded(L, "__newindex", StaticNewIndex);
            SetGuarded(L, "__call", Construct);
            SetGuarded(L, "__tostring", s => { s.PushString("class " + Type.FullName); return 1; });
            L.SetMetaTable(-2);
            classTableRef = L.Ref(LuaRegistry.Index);
        }
        L.RawGetInteger(LuaRegistry.Index, classTableRef);
    }

    /// <summary>
    /// Calling an open generic's class table gives the class table of the closed type, not an
    /// instance, so a second call is needed to construct one. Index 1 is the called table itself:
    /// with two type arguments the top is 3, and they are read from indexes 2 and 3.
    /// </summary>
    int CloseGeneric(LuaState L)
    {
        var args = new Type[L.GetTop() - 1];
        for (int i = 0; i < args.Length; i++)
            if (!translator.TryGetClassType(L, i + 2, out args[i]))
                throw new LuaBindingException($"{Type.Name} needs class tables as its type arguments");
        Type closed;
        // MakeGenericType throws ArgumentException for a wrong number of arguments or a broken
        // constraint; scripts get it as a binding error.
        try { closed = Type.MakeGenericType(args); }
        catch (ArgumentException e) { throw new LuaBindingException($"{Type.Name}: {e.Message}"); }
        translator.Binding(closed).PushClassTable(L);
        return 1;
    }

    object StaticMember(string name)
    {
        if (staticMembers.TryGetValue(name, out var m)) return m;
        m = ResolveMember(name, StaticFlags, isStatic: true);
        if (m == null && Type.GetNestedType(name, BindingFlags.Public) is { } nested && !nested.IsGenericTypeDefinition) m = nested;
        staticMembers[name] = m;
        return m;
    }

    int StaticIndex(LuaState L)
    {
        if (L.Type(2) != LuaType.String) { L.PushNil(); return 1; }
        string name = L.ToString(2, false);
        switch (StaticMember(name))
        {
            case LuaMethodGroup g:
                g.Push(L);
                // Copies of key and value are pushed because RawSet pops both, which leaves the
                // original value on top as the result. The raw write does not trigger __newindex,
                // and later reads find the key without calling StaticIndex. Properties and fields
                // are not stored this way because their values can change.
                L.PushCopy(2);
                L.PushCopy(-2);
                L.RawSet(1); // methods never change: cache them in the class table
                return 1;
            case Type nested:
                translator.Binding(nested).PushClassTable(L);
                L.PushCopy(2);
                L.PushCopy(-2);
                L.RawSet(1);
                return 1;
            case PropertyInfo p: translator.Push(L, Read(p, null, name)); return 1;
            case FieldInfo f: translator.Push(L, f.GetValue(null)); return 1;
            case EventInfo e: translator.Push(L, new LuaEventSlot(null, e)); return 1;
        }
        L.PushNil();
        return 1;
    }

    /// <summary>
    /// Shared by instance and static reads; target is null for statics. A getter that is missing or
    /// not public is rejected before reflection could call it, and an exception inside the getter
    /// is unwrapped by Rethrown.
    /// </summary>
    object Read(PropertyInfo p, object target, string name)
    {
        if (p.GetMethod == null || !p.GetMethod.IsPublic) throw new LuaBindingException($"{Type.Name}.{name} can only be written, not read");
        try { return p.GetValue(target); }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw Rethrown(name, e); }
    }

    /// <summary>
    /// The stack matches an instance assignment, with the key at 2 and the value at 3, so
    /// TrySetMember serves both. A key that has no text form gives a null name and ends in the
    /// error.
    /// </summary>
    int StaticNewIndex(LuaState L)
    {
        string name = L.ToString(2, false);
        if (name != null && TrySetMember(L, StaticMember(name), null, name)) return 0;
        throw new LuaBindingException($"{Type.Name} has no writable static member '{name}'");
    }

    /// <summary>
    /// Handles Type(...), with the class table at index 1 and arguments from index 2. Open generics
    /// come first because they need type arguments before anything can be created. Static classes
    /// and interfaces count as abstract in reflection and are refused along with abstract classes.
    /// </summary>
    int Construct(LuaState L)
    {
        if (Type.IsGenericTypeDefinition) return CloseGeneric(L);
        if (Type.IsAbstract) throw new LuaBindingException($"{Type.Name} cannot be constructed");
        // A top of 1 means no arguments. GetConstructors does not list a struct's implicit default
        // constructor, so this case is created directly.
        if (Type.IsValueType && L.GetTop() == 1)
        {
            translator.Push(L, Activator.CreateInstance(Type));
            return 1;
        }
        constructors ??= new LuaMethodGroup(translator, Type, ".ctor", Type.GetConstructors().Cast<MethodBase>().ToArray(), isStatic: true);
        return constructors.Invoke(L, null, 2);
    }
}
