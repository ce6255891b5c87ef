namespace TQ;

/// <summary>
/// What the node and prefab helpers share: the node list, its reads by index and name, the node a call works
/// on, and the position cache. The list is emptied and dropped when the helper is destroyed.
/// </summary>
public abstract class NodeListHelper : PositionCacheBehaviour
{
    public List<GameObjectInfo> prefabList = new();

    protected Transform Node(int index) => GameObjectList.Node(this, prefabList, index);

    public int GetListCount() => GameObjectList.Count(prefabList);
    public SceneObject GetGameObjectByName(string name) => GameObjectList.ByName(prefabList, name);
    public uint GetHashNameByIndex(int index) => GameObjectList.HashName(prefabList, index);
    public int GetObjectTypeByIndex(int index) => GameObjectList.ObjectType(prefabList, index);
    public SceneObject GetGameObjectByIndex(int index) => GameObjectList.ByIndex(this, prefabList, index);

    public override void OnDestroy()
    {
        prefabList?.Clear();
        prefabList = null;
    }
}
