namespace TQ;

/// <summary>The node list of a timeline object, its authored length, and its timed events in authored order.</summary>
public class TimelineHelper : Behaviour
{
    public List<GameObjectInfo> prefabList = new();
    /// <summary>The timeline's length in seconds as authored; only scripts read it.</summary>
    public double duration;
    public List<TimelineEventItem> timelineEventList = new();

    public int GetListCount() => GameObjectList.Count(prefabList);
    public SceneObject GetGameObjectByName(string name) => GameObjectList.ByName(prefabList, name);
    public uint GetHashNameByIndex(int index) => GameObjectList.HashName(prefabList, index);
    public int GetObjectTypeByIndex(int index) => GameObjectList.ObjectType(prefabList, index);
    public SceneObject GetGameObjectByIndex(int index) => GameObjectList.ByIndex(this, prefabList, index);
    public int GetRootPrefabIndex() => GameObjectList.RootIndex(this, prefabList);

    public int GetEventListCount() => timelineEventList.Count;
    public uint GetEventHashNameByIndex(int index) => NodeIndex.InRange(index, timelineEventList.Count) ? timelineEventList[index].eventHash : 0;
    public double GetEventTimeByIndex(int index) => NodeIndex.InRange(index, timelineEventList.Count) ? timelineEventList[index].eventTime : 0;

    public override void OnDestroy()
    {
        prefabList?.Clear();
        prefabList = null;
    }
}
