namespace TQ;

/// <summary>
/// A node list of transforms that scripts move, turn, scale and rename by index, with additive forms and
/// local reads into the position cache. Index &lt; 0 is the helper's own object; past the end does nothing.
/// </summary>
public class PrefabHelper : PositionCacheBehaviour
{
    public List<GameObjectInfo> prefabList = new();

    Transform Node(int index) => GameObjectList.Node(this, prefabList, index);

    public int GetListCount() => GameObjectList.Count(prefabList);
    public SceneObject GetGameObjectByName(string name) => GameObjectList.ByName(prefabList, name);
    public uint GetHashNameByIndex(int index) => GameObjectList.HashName(prefabList, index);
    public int GetObjectTypeByIndex(int index) => GameObjectList.ObjectType(prefabList, index);
    public SceneObject GetGameObjectByIndex(int index) => GameObjectList.ByIndex(this, prefabList, index);
    public int GetRootPrefabIndex() => GameObjectList.RootIndex(this, prefabList);

    public void SetPosition(int index, float x, float y, float z) => NodeTransforms.SetPosition(Node(index), x, y, z);
    public void SetLocalPosition(int index, float x, float y, float z) => NodeTransforms.SetLocalPosition(Node(index), x, y, z);
    public void SetLocalPositionX(int index, float x) => NodeTransforms.SetLocalPositionX(Node(index), x);
    public void SetLocalPositionY(int index, float y) => NodeTransforms.SetLocalPositionY(Node(index), y);
    public void AddPosition(int index, float x, float y, float z) => NodeTransforms.AddPosition(Node(index), x, y, z);
    public void AddLocalPosition(int index, float x, float y, float z) => NodeTransforms.AddLocalPosition(Node(index), x, y, z);
    public void SetEulerAngles(int index, float x, float y, float z) => NodeTransforms.SetEulerAngles(Node(index), x, y, z);
    public void AddEulerAngles(int index, float x, float y, float z) => NodeTransforms.AddEulerAngles(Node(index), x, y, z);
    public void SetLocalEulerAngles(int index, float x, float y, float z) => NodeTransforms.SetLocalEulerAngles(Node(index), x, y, z);
    public void AddLocalEulerAngles(int index, float x, float y, float z) => NodeTransforms.AddLocalEulerAngles(Node(index), x, y, z);
    public void SetLocalScale(int index, float x, float y, float z) => NodeTransforms.SetLocalScale(Node(index), x, y, z);
    public void AddLocalScale(int index, float x, float y, float z) => NodeTransforms.AddLocalScale(Node(index), x, y, z);

    public void CachePosition(int index) { if (Node(index) is { } t) Cache(t.Position); }
    public void CacheLocalPosition(int index) { if (Node(index) is { } t) Cache(t.LocalPosition); }
    public void CacheLocalScale(int index) { if (Node(index) is { } t) Cache(t.LocalScale); }

    /// <summary>Renames the node's object to the scroll-view cell name of <paramref name="nameIndex"/> ("scroll_cell_" and the number).</summary>
    public void SetScrollRectCellName(int index, int nameIndex)
    {
        if (Node(index) is { } t) t.SceneObject.Name = StringConst.GetScrollRectCellName(nameIndex);
    }

    public override void OnDestroy()
    {
        prefabList?.Clear();
        prefabList = null;
    }
}
