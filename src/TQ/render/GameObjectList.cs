namespace TQ;

/// <summary>The reads every list of <see cref="GameObjectInfo"/> offers, shared by the node, prefab and timeline helpers.</summary>
internal static class GameObjectList
{
    public static int Count(List<GameObjectInfo> list) => list.Count;

    /// <summary>The object of the first entry whose name is exactly the one given; none when no entry has it.</summary>
    public static SceneObject ByName(List<GameObjectInfo> list, string name)
    {
        foreach (var e in list) if (e.name == name) return e.gameObject;
        return null;
    }

    public static uint HashName(List<GameObjectInfo> list, int index) => NodeIndex.InRange(index, list.Count) ? list[index].hashName : 0;

    public static int ObjectType(List<GameObjectInfo> list, int index) => NodeIndex.InRange(index, list.Count) ? list[index].objectType : 0;

    public static SceneObject ByIndex(Component owner, List<GameObjectInfo> list, int index)
    {
        if (index < 0) return owner.SceneObject;
        return index < list.Count ? list[index].gameObject : null;
    }

    /// <summary>The index of the first entry whose object is the owner's own; -1 when none is.</summary>
    public static int RootIndex(Component owner, List<GameObjectInfo> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].gameObject is { } o && ReferenceEquals(o, owner.SceneObject)) return i;
        return -1;
    }

    public static Transform Node(Component owner, List<GameObjectInfo> list, int index) =>
        NodeIndex.Resolve(owner, index, list.Count, NodeIndex.InRange(index, list.Count) ? list[index].gameObject : null);
}
