/*
 * Moves work between threads in both directions. RunAsync hands an action to the thread pool and
 * counts it until it ends; QueueOnMainThread puts an action in one of two lists, at once or after
 * a delay. Update, driven once per frame, moves what is due into a private list under the lock and
 * runs it after releasing the lock. Each list is its own lock object.
 */
using Engine;

namespace TQ;

/// <summary>Runs actions on pool threads (a bounded number at once) and brings work back to the main thread.</summary>
public class LoomManager : ManagerBase
{
    public static LoomManager instance;

    public int maxThreads = 8;
    int numThreads;
    readonly List<Action> actions = new();
    readonly List<Action> currentActions = new();
    readonly List<Delayed> delayedList = new();
    readonly List<Delayed> currentDelayedList = new();

    public static LoomManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new LoomManager();
        return instance;
    }

    public int RunningThreads => Volatile.Read(ref numThreads);

    /// <summary>Runs the action on a pool thread; waits, 1 ms at a time, while maxThreads actions run.</summary>
    public Thread RunAsync(Action action)
    {
        while (Volatile.Read(ref numThreads) >= maxThreads) Thread.Sleep(1);
        // Counted before it is queued, so actions still waiting for a pool thread also take up a
        // place.
        Interlocked.Increment(ref numThreads);
        ThreadPool.QueueUserWorkItem(RunAction, action);
        return null;
    }

    void RunAction(object state)
    {
        // The finally gives the place back even after a failure; otherwise eight failing actions
        // would leave RunAsync waiting for ever at the default limit.
        try { ((Action)state)(); }
        catch (Exception e) { Engine.Core.Log.Exception(e); }
        finally { Interlocked.Decrement(ref numThreads); }
    }

    public void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    public void QueueOnMainThread(Action action, float time)
    {
        if (time == 0f)
        {
            lock (actions) actions.Add(action);
        }
        else
        {
            // The due time is fixed here in game time: a delay of 2 queued at 10.5 is due at 12.5.
            lock (delayedList) delayedList.Add(new Delayed { Due = Time.GameTimeAsDouble + time, action = action });
        }
    }

    public override void Update()
    {
        if (actions.Count > 0)
        {
            lock (actions)
            {
                currentActions.Clear();
                currentActions.AddRange(actions);
                actions.Clear();
            }
            // Runs outside the lock, so an action may queue another; that one lands in the emptied
            // list and waits for the next Update.
            foreach (var a in currentActions) Run(a);
            currentActions.Clear();
        }
        if (delayedList.Count > 0)
        {
            double now = Time.GameTimeAsDouble;
            lock (delayedList)
            {
                currentDelayedList.Clear();
                // Walking backwards keeps RemoveAt from shifting entries not yet visited. It also
                // means that of A and B, queued in that order and due in the same frame, B runs
                // first.
                for (int i = delayedList.Count - 1; i >= 0; i--)
                {
                    if (delayedList[i].Due <= now)
                    {
                        currentDelayedList.Add(delayedList[i]);
                        delayedList.RemoveAt(i);
                    }
                }
            }
            foreach (var d in currentDelayedList) Run(d.action);
            currentDelayedList.Clear();
        }
    }

    static void Run(Action a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Engine.Core.Log.Exception(e); }
    }
}
