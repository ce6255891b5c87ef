/*
 * Wraps a routine so that each resume of CallWrapper checks the flags, then advances it one step.
 * Pausing holds the routine where it is. When it ends or Stop is seen, the wrapper removes its id
 * from the manager.
 */
using System.Collections;

namespace TQ;

/// <summary>A numbered routine that can be paused and stopped.</summary>
public class Task
{
    public int taskID;
    public IEnumerator coroutine;

    public bool Running { get; private set; }
    public bool Paused { get; private set; }

    public Task(int taskID, IEnumerator c)
    {
        this.taskID = taskID;
        coroutine = c;
        Running = true;
    }

    public void Stop() => Running = false;
    public void Pause() => Paused = true;
    public void Unpause() => Paused = false;

    public IEnumerator CallWrapper()
    {
        // Gives AddTask time to store the id before RemoveTask can run.
        yield return null;
        while (Running)
        {
            if (Paused)
            {
                yield return null;
                continue;
            }
            if (coroutine != null && coroutine.MoveNext()) yield return coroutine.Current;
            else Running = false;
        }
        MonoSingleton<TQMain>.Instance.TaskMgr.RemoveTask(taskID);
    }
}
