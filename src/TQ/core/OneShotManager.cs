/*
 * Holds actions back until an Update in a later frame than the one that queued them. The first
 * executeCount entries of the list are due at the next Update; entries behind them were queued
 * before Update ran in their frame and must wait one more.
 */
using Engine;

namespace TQ;

/// <summary>Runs each queued action once, in a later frame than the one that queued it.</summary>
public class OneShotManager : ManagerBase
{
    public static OneShotManager instance;

    List<Action> oneShotList;
    int updateFrame = -1;
    int executeCount;

    public static OneShotManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new OneShotManager();
        return instance;
    }

    public override void Init() => oneShotList = new List<Action>(16);

    public void AddOneShot(Action oneShot)
    {
        oneShotList ??= new List<Action>(16);
        // Queued in frame 10 after its Update, an action is counted here and runs in frame 11.
        // Queued before that Update, it is counted there and also runs in frame 11.
        if (updateFrame == Time.FrameCount) executeCount++;
        oneShotList.Add(oneShot);
    }

    public override void Update()
    {
        updateFrame = Time.FrameCount;
        if (oneShotList == null) return;
        int n = oneShotList.Count;
        if (n == 0) return;
        int due = executeCount;
        executeCount = Math.Max(0, n - due);
        if (due == 0) return;
        // An action may queue more, which stay beyond due, or call Destroy, which empties the
        // list; hence the second bound.
        for (int i = 0; i < due && i < oneShotList.Count; i++)
        {
            // One failing action must not keep the rest from running.
            try { oneShotList[i]?.Invoke(); }
            catch (Exception e) { Engine.Core.Log.Exception(e); }
        }
        oneShotList.RemoveRange(0, Math.Min(due, oneShotList.Count));
    }

    public override void Destroy()
    {
        oneShotList?.Clear();
        instance = null;
    }
}
