using System.Collections;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Copies a live object tree: every object with its name, flags, layer, tag and transform, every component with
/// its saved state, which is its public fields, its non-public fields marked <see cref="SerializeFieldAttribute"/>
/// and its public read/write properties (but those marked <see cref="NotSavedAttribute"/>). A reference to an object or component inside the copied tree points to
/// its copy; one outside is kept. Arrays, lists and plain data objects are copied, callbacks (delegates) are not.
/// The copy is built inactive and then takes the original's active flag, so the creation and enabled hooks of an
/// active copy run inside the call, after every component has its state. The copy of the root is named after the
/// original with "(Clone)".
/// </summary>
public static class ObjectCloner
{
    const string CloneSuffix = "(Clone)";

    sealed class Member
    {
        public Func<object, object> Get;
        public Action<object, object> Set;
    }

    static readonly Dictionary<Type, List<Member>> membersByType = new();
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>A copy of <paramref name="original"/> under <paramref name="parent"/> (a root when none); none when the original is gone.</summary>
    public static SceneObject Clone(SceneObject original, Transform parent = null, bool worldPositionStays = false)
    {
        if (!EngineObject.IsAlive(original)) return null;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = new SceneObject(original.Name + CloneSuffix, original.Transform is RectTransform);
        root.SetActive(false);
        Shape(original, root, map, pairs);

        if (worldPositionStays)
        {
            CopyLocal(original.Transform, root.Transform);
            root.Transform.Position = original.Transform.Position;
            root.Transform.Rotation = original.Transform.Rotation;
            root.Transform.LocalScale = original.Transform.LossyScale;
            if (parent is not null && parent.Alive) root.Transform.SetParent(parent, true);
        }
        else
        {
            if (parent is not null && parent.Alive) root.Transform.SetParent(parent, false);
            CopyLocal(original.Transform, root.Transform);
        }
        foreach (var (from, to) in pairs) CopyState(from, to, map);
        root.SetActive(original.ActiveSelf);
        return root;
    }

    /// <summary>Copies the component's object and returns the copy's component in the same place.</summary>
    public static T Clone<T>(T original, Transform parent = null, bool worldPositionStays = false) where T : Component
    {
        if (!EngineObject.IsAlive(original) || original.SceneObject is null) return null;
        var source = original.SceneObject;
        var copy = Clone(source, parent, worldPositionStays);
        if (copy is null) return null;
        int index = source.ComponentList.IndexOf(original);
        return index >= 0 && index < copy.ComponentList.Count ? copy.ComponentList[index] as T : null;
    }

    // Objects and empty components first, so every reference inside the tree has its copy before state is copied.
    static void Shape(SceneObject from, SceneObject to, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        map[from] = to;
        map[from.Transform] = to.Transform;
        to.Layer = from.Layer;
        to.Tag = from.Tag;
        to.HideFlags = from.HideFlags;
        var components = from.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || !c.Alive || c.DestroyPending) continue;
            var copy = to.AddComponent(c.GetType());
            map[c] = copy;
            pairs.Add((c, copy));
        }
        var children = from.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.Alive || child.DestroyPending) continue;
            var childCopy = new SceneObject(child.Name, child.Transform is RectTransform);
            childCopy.Transform.SetParent(to.Transform, false);
            childCopy.SetActive(child.ActiveSelf);
            Shape(child, childCopy, map, pairs);
            CopyLocal(child.Transform, childCopy.Transform);
        }
    }

    static void CopyLocal(Transform from, Transform to)
    {
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        if (from is RectTransform a && to is RectTransform b)
        {
            b.AnchorMin = a.AnchorMin;
            b.AnchorMax = a.AnchorMax;
            b.Pivot = a.Pivot;
            b.SizeDelta = a.SizeDelta;
            b.AnchoredPosition3D = a.AnchoredPosition3D;
        }
        else to.LocalPosition = from.LocalPosition;
    }

    static void CopyState(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        if (from is Behaviour fb && to is Behaviour tb) tb.Enabled = fb.Enabled;
        foreach (var m in MembersOf(from.GetType()))
        {
            object value;
            try { value = m.Get(from); }
            catch (Exception) { continue; }
            if (!TryConvert(value, map, 0, out var converted)) continue;
            try { m.Set(to, converted); }
            catch (Exception) { }
        }
    }

    static bool IsEngineBase(Type t) => t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || typeof(Transform).IsAssignableFrom(t);

    static List<Member> MembersOf(Type type)
    {
        lock (membersByType)
        {
            if (membersByType.TryGetValue(type, out var known)) return known;
            var list = new List<Member>();
            for (var t = type; t != null && !IsEngineBase(t); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || IsNotSerialized(f)) continue;
                    if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                    list.Add(new Member { Get = f.GetValue, Set = f.SetValue });
                }
            AddProperties(type, list, p => !IsEngineBase(p.DeclaringType));
            membersByType[type] = list;
            return list;
        }
    }

    // [NonSerialized] marks a field the copy leaves at its default (read as an attribute: the metadata flag's
    // properties are obsolete with formatter serialization).
    static bool IsNotSerialized(FieldInfo f) => f.IsDefined(typeof(NonSerializedAttribute), false);

    static void AddProperties(Type type, List<Member> list, Func<PropertyInfo, bool> keep)
    {
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetGetMethod() == null || p.GetSetMethod() == null || !keep(p)) continue;
            if (p.GetCustomAttribute<NotSavedAttribute>() != null) continue;
            list.Add(new Member { Get = p.GetValue, Set = p.SetValue });
        }
    }

    // Plain data objects (a class with a public parameterless constructor) are copied member by member.
    static readonly Dictionary<Type, List<Member>> dataMembers = new();

    static List<Member> DataMembersOf(Type type)
    {
        lock (dataMembers)
        {
            if (dataMembers.TryGetValue(type, out var known)) return known;
            var list = new List<Member>();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly && !IsNotSerialized(f)) list.Add(new Member { Get = f.GetValue, Set = f.SetValue });
            AddProperties(type, list, _ => true);
            dataMembers[type] = list;
            return list;
        }
    }

    /// <summary>The value the copy gets; false when the member is not copied at all (a callback).</summary>
    static bool TryConvert(object value, Dictionary<EngineObject, EngineObject> map, int depth, out object result)
    {
        result = value;
        switch (value)
        {
            case null:
                return true;
            case string:
                return true;
            case Delegate:
                return false;
            case EngineObject eo:
                result = map.TryGetValue(eo, out var copy) ? copy : eo;
                return true;
        }
        var type = value.GetType();
        if (type.IsValueType) return true;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType(), array.Length);
            for (int i = 0; i < array.Length; i++)
                if (TryConvert(array.GetValue(i), map, depth + 1, out var item)) copy.SetValue(item, i);
            result = copy;
            return true;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type);
            foreach (var element in list)
                if (TryConvert(element, map, depth + 1, out var item)) copy.Add(item);
            result = copy;
            return true;
        }
        if (depth < 4 && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null && value is not IEnumerable)
        {
            var copy = Activator.CreateInstance(type);
            foreach (var m in DataMembersOf(type))
            {
                try
                {
                    if (TryConvert(m.Get(value), map, depth + 1, out var v)) m.Set(copy, v);
                }
                catch (Exception) { }
            }
            result = copy;
            return true;
        }
        if (value is ICloneable cloneable) result = cloneable.Clone();
        else if (type.IsDefined(typeof(SerializableAttribute), false) && memberwiseClone != null) result = memberwiseClone.Invoke(value, null);
        return true;
    }
}
