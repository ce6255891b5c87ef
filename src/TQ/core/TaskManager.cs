/*
 * Runs routines under increasing ids and fires delayed actions from Update. AddTask wraps a
 * routine in a Task, whose wrapper calls RemoveTask when it finishes. SetMono must come before
 * AddTask or StartCoroutine, since both run on mono.
 */
using System.Collections;
using Engine;

namespace TQ;

/// <summary>Numbered per-frame routines and a simple timer list.</summary>
public class TaskManager : ManagerBase
{
    public static TaskManager instance;

    int seqId = 1;
    readonly Dictionary<int, Task> taskDict = new();
    readonly List<Delayed> delayedList = new();

    public int TaskCount { get; private set; }

    public static TaskManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new TaskManager();
        return instance;
    }

    public override void SetMono(Behaviour mono) => this.mono = mono;
    public override void Init() { }

    public int AddTask(IEnumerator c)
    {
        int id = seqId++;
        var task = new Task(id, c);
        mono.StartCoroutine(task.CallWrapper());
        taskDict[id] = task;
        TaskCount++;
        return id;
    }

    public void StartCoroutine(IEnumerator c) => mono.StartCoroutine(c);

    public void StopTask(int taskID)
    {
        // Only lowers the flag; the entry stays until the wrapper resumes and removes itself.
        if (taskDict.TryGetValue(taskID, out var t)) t.Stop();
    }

    public void RemoveTask(int taskID)
    {
        // Counts down only on a real removal, so an unknown or repeated id does no harm to
        // TaskCount.
        if (taskDict.Remove(taskID)) TaskCount--;
    }

    internal Task GetTask(int taskID) => taskDict.TryGetValue(taskID, out var t) ? t : null;

    public void EasyTimer(float time, Action action) =>
        delayedList.Add(new Delayed { Due = Time.GameTimeAsDouble + time, action = action });

    public override void Update()
    {
        // Going backwards, a removal shifts no entry still to be visited, and a timer added by an
        // action waits for the next Update. Of several due timers, the newest runs first.
        for (int i = delayedList.Count - 1; i >= 0; i--)
        {
            if (i >= delayedList.Count) continue;
            var d = delayedList[i];
            if (d.Due > Time.GameTimeAsDouble) continue;
            // A throwing action is logged and still removed below, so it does not run again.
            try { d.action?.Invoke(); }
            catch (Exception e) { Engine.Core.Log.Exception(e); }
            // The action may have changed the list; remove this very entry if it is still there.
            if (i < delayedList.Count && delayedList[i].action == d.action && delayedList[i].Due == d.Due) delayedList.RemoveAt(i);
            else delayedList.Remove(d);
        }
    }
}
