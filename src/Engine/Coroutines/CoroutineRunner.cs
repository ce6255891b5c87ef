/*
 * Keeps the started routines in one list and advances each when its wait is over. Start runs a
 * routine at once, up to its first wait; after that Tick asks Ready whether the given pass may
 * resume it, and Advance steps it to its next wait. Stopping a routine only sets IsDone, and Tick
 * drops such entries after its loop. The list has no lock, so calls must not overlap across
 * threads.
 */
using System.Collections;

namespace Engine.Coroutines;

/// <summary>Runs and resumes every behaviour's routines at their points in the frame.</summary>
internal static class CoroutineRunner
{
    static readonly List<Coroutine> active = new();

    internal static void Reset() => active.Clear();

    internal static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        active.Add(c);
        Advance(c);
        return c;
    }

    internal static void Stop(Coroutine c)
    {
        if (c != null) c.IsDone = true;
    }

    internal static void StopAll(Behaviour owner)
    {
        foreach (var c in active) if (c.Owner == owner) c.IsDone = true;
    }

    internal enum Pass { Update, EndOfFrame, FixedStep }

    internal static void Tick(Pass pass)
    {
        if (active.Count == 0) return;
        int frame = Time.FrameCount;
        // Routine code run by Advance may call Start, which adds to the list and would break a
        // direct enumeration. Such newcomers have already taken their first step and wait for a
        // later Tick.
        var snapshot = active.ToArray();
        foreach (var c in snapshot)
        {
            if (c.IsDone || !Ready(c, pass, frame)) continue;
            Advance(c);
        }
        active.RemoveAll(c => c.IsDone);
    }

    static bool Ready(Coroutine c, Pass pass, int frame)
    {
        switch (c.Wait)
        {
            case Coroutine.WaitKind.EndOfFrame: return pass == Pass.EndOfFrame;
            case Coroutine.WaitKind.FixedStep: return pass == Pass.FixedStep;
        }
        // A routine advanced in frame 10 resumes in the Update pass of frame 11 at the earliest,
        // even after a wait of zero seconds.
        if (pass != Pass.Update || c.WaitFrame >= frame) return false;
        return c.Wait switch
        {
            Coroutine.WaitKind.NextFrame => true,
            Coroutine.WaitKind.GameTime => Time.GameTimeAsDouble >= c.Until,
            Coroutine.WaitKind.RealTime => Time.RealtimeSinceStartupAsDouble >= c.Until,
            Coroutine.WaitKind.Condition => !SafeKeepWaiting(c),
            Coroutine.WaitKind.Routine => c.Other == null || c.Other.IsDone,
            _ => true,
        };
    }

    static bool SafeKeepWaiting(Coroutine c)
    {
        // A condition that throws ends the routine: returning true makes Ready refuse it, and
        // IsDone gets it removed.
        try { return c.Condition.KeepWaiting; }
        catch (Exception e) { Log.Exception(e); c.IsDone = true; return true; }
    }

    static void Advance(Coroutine c)
    {
        while (!c.IsDone)
        {
            // An inactive owner ends the routine for good instead of pausing it; this is noticed
            // only when the routine is next due.
            if (c.Owner != null && (!c.Owner.Alive || !c.Owner.SceneObject.ActiveInHierarchy)) { c.IsDone = true; return; }
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                c.IsDone = true;
                return;
            }
            if (!moved)
            {
                c.Stack.Pop();
                if (c.Stack.Count == 0) { c.IsDone = true; return; }
                // The outer enumerator goes on in the same call, so finishing a nested one costs
                // no frame.
                continue;
            }
            c.WaitFrame = Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    c.Wait = Coroutine.WaitKind.NextFrame; return;
                case IEnumerator nested:
                    c.Stack.Push(nested); continue;
                case WaitForSeconds w:
                    c.Wait = Coroutine.WaitKind.GameTime; c.Until = Time.GameTimeAsDouble + w.Seconds; return;
                case WaitForSecondsRealtime r:
                    c.Wait = Coroutine.WaitKind.RealTime; c.Until = Time.RealtimeSinceStartupAsDouble + r.Seconds; return;
                case WaitForEndOfFrame:
                    c.Wait = Coroutine.WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate:
                    c.Wait = Coroutine.WaitKind.FixedStep; return;
                case Coroutine other:
                    c.Wait = Coroutine.WaitKind.Routine; c.Other = other; return;
                case CustomYieldInstruction cy:
                    c.Wait = Coroutine.WaitKind.Condition; c.Condition = cy; return;
                default:
                    c.Wait = Coroutine.WaitKind.NextFrame; return;
            }
        }
    }
}
