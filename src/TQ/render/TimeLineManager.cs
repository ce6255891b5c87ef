/*
 * Keeps one TimeLineItem per loaded scene object in two parallel lists: gameObjectIds[i] is the
 * instance id of the object behind timeLineItems[i]. The forwarding methods go through Load, which
 * finds or creates the item, so even Pause or GetTimelineTime loads a timeline; when Load gives
 * null they do nothing or return 0. Update drives the countdowns and callbacks through FrameMove.
 * Init has to run first, as Create does, because Load returns null while the lists are missing.
 */
using Engine;

namespace TQ;

/// <summary>
/// Script control over any number of timeline objects. The scripts create it (it is not in the root's manager
/// list) and call its <see cref="Update"/> once a frame; every callback runs inside that call.
/// </summary>
public class TimeLineManager : ManagerBase
{
    public static TimeLineManager instance;

    public List<int> gameObjectIds;
    public List<TimeLineItem> timeLineItems;
    public List<int> removeTimelineIdxs;

    readonly List<TimeLineItem> pass = new();

    public static TimeLineManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new TimeLineManager();
        instance.Init();
        return instance;
    }

    public override void Init()
    {
        gameObjectIds = new List<int>();
        timeLineItems = new List<TimeLineItem>();
        removeTimelineIdxs = new List<int>();
    }

    /// <summary>
    /// Advances every loaded timeline once by the frame's scaled delta time. Items loaded during the pass wait
    /// for the next one; an item unloaded during the pass is not advanced after its unload.
    /// </summary>
    public override void Update()
    {
        if (timeLineItems == null) return;
        removeTimelineIdxs.Clear();
        double delta = Time.DeltaTime;
        // Callbacks may call Load or Unload, and changing timeLineItems while enumerating it would
        // throw, so the loop walks a copy.
        pass.Clear();
        pass.AddRange(timeLineItems);
        // Unload sets owner to null, which makes the pass skip an item that an earlier item's
        // callback unloaded.
        foreach (var item in pass)
            if (ReferenceEquals(item.owner, this)) item.FrameMove(delta);
        // Emptied again so the buffer does not keep unloaded items alive until the next frame.
        pass.Clear();
    }

    public override void LateUpdate() { }

    public override void Destroy()
    {
        gameObjectIds?.Clear();
        timeLineItems?.Clear();
        removeTimelineIdxs?.Clear();
    }

    public TimeLineItem Load(SceneObject tlObject)
    {
        if (!EngineObject.IsAlive(tlObject) || timeLineItems == null) return null;
        int i = gameObjectIds.IndexOf(tlObject.InstanceId);
        if (i >= 0) return timeLineItems[i];
        var director = tlObject.GetComponent<PlayableDirector>();
        if (director == null) return null;
        var item = new TimeLineItem(director) { owner = this };
        gameObjectIds.Add(tlObject.InstanceId);
        timeLineItems.Add(item);
        return item;
    }

    public bool Unload(SceneObject tlObject)
    {
        // Only the reference is tested, not IsAlive as in Load, so a destroyed object is not
        // turned away and its entry can still be looked up.
        if (tlObject is null || gameObjectIds == null) return false;
        int i = gameObjectIds.IndexOf(tlObject.InstanceId);
        if (i < 0) return false;
        var item = timeLineItems[i];
        item.Clear();
        item.owner = null;
        // Both lists lose the same index, which keeps ids and items paired.
        timeLineItems.RemoveAt(i);
        gameObjectIds.RemoveAt(i);
        // This is the position at the moment of removal: unloading the first two items in turn
        // records 0 and 0, not 0 and 1. Update empties the list.
        removeTimelineIdxs.Add(i);
        return true;
    }

    public void Binding(SceneObject tlObject, string trackName, EngineObject obj) => Load(tlObject)?.Binding(trackName, obj);
    public void Unbinding(SceneObject tlObject, string trackName) => Load(tlObject)?.UnBinding(trackName);
    public void ClearBinding(SceneObject tlObject) => Load(tlObject)?.ClearAllBinding();
    /// <summary>
    /// Play sets the countdown back to the full duration, while Resume continues from where it
    /// stood.
    /// </summary>
    public void Play(SceneObject tlObject) => Load(tlObject)?.Play();
    public void Pause(SceneObject tlObject) => Load(tlObject)?.Pause();
    public void Resume(SceneObject tlObject) => Load(tlObject)?.Resume();
    public void Stop(SceneObject tlObject) => Load(tlObject)?.Stop();
    public void Reset(SceneObject tlObject) => Load(tlObject)?.Reset();
    public void Reset(SceneObject tlObject, double timePoint) => Load(tlObject)?.Reset(timePoint);
    public void ResetAndPlay(SceneObject tlObject) => Load(tlObject)?.ResetAndPlay();
    public void ResetAndPlay(SceneObject tlObject, double timePoint) => Load(tlObject)?.ResetAndPlay(timePoint);

    public void RegisterCompleteCallback(SceneObject tlObject, Action callback)
    {
        var item = Load(tlObject);
        // There is one slot per item: a new callback replaces the last, and null removes it.
        if (item != null) item.onComplete = callback;
    }

    public void RegisterCallback(SceneObject tlObject, double time, Action callback) => Load(tlObject)?.RegisterEvent(time, callback);

    /// <summary>
    /// Gives the whole length, not the current position.
    /// </summary>
    public double GetTimelineTime(SceneObject tlObject) => Load(tlObject)?.Duration ?? 0;
}
