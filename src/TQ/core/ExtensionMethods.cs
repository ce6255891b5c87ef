using Engine;
using Engine.Tweening;

namespace TQ;

/// <summary>Component, collection, tween and font helpers of the system's own code.</summary>
public static class ExtensionMethods
{
    /// <summary>Sets the integer id that the by-id tween operations match.</summary>
    public static T SetIntId<T>(this T tween, int id) where T : Tween
    {
        tween.IntId = id;
        return tween;
    }

    /// <summary>The entry of the signed-distance font's character table; a code not in the table fails as the table does.</summary>
    public static SdfCharacter GetTMPCharacter(this SdfFontAsset fontAsset, uint code) => fontAsset.CharacterLookupTable[code];

    public static void ClearTMPCharacter(this SdfFontAsset fontAsset) => fontAsset.CharacterLookupTable.Clear();

    /// <summary>Adds an entry; a code already in the table fails as the table does.</summary>
    public static void AddTMPCharacter(this SdfFontAsset fontAsset, uint code, SdfCharacter character) =>
        fontAsset.CharacterLookupTable.Add(code, character);

    public static void DestroyComponent<T>(this SceneObject gameObject) where T : Component
    {
        if (gameObject == null) return;
        var c = gameObject.GetComponent<T>();
        if (c != null) EngineObject.Destroy(c);
    }

    public static T GetMissingComponent<T>(this SceneObject gameObject) where T : Component, new() =>
        gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();

    public static bool HasComponent<T>(this SceneObject gameObject) where T : class => gameObject.GetComponent<T>() != null;

    public static bool TryAdd<T>(this ISet<T> set, T item) => set.Add(item);

    public static bool TryAdd<T>(this List<T> list, T item)
    {
        if (list.Contains(item)) return false;
        list.Add(item);
        return true;
    }

    public static bool TryAdd<K, V>(this Dictionary<K, V> map, K key, V value)
    {
        if (map.ContainsKey(key)) return false;
        map.Add(key, value);
        return true;
    }

    public static List<T> TryAddRange<T>(this List<T> list, IEnumerable<T> items)
    {
        list.AddRange(items);
        return list;
    }

    public static List<T> TrySort<T>(this List<T> list, Comparison<T> comparison)
    {
        list.Sort(comparison);
        return list;
    }
}
