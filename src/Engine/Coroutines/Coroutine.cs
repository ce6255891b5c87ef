/*
 * Holds the state of one routine: a stack of nested enumerators, and the wait that
 * CoroutineRunner.Advance records and Ready tests before the next step.
 */
using System.Collections;

namespace Engine.Coroutines;

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Condition, Routine }

    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly Behaviour Owner;
    internal WaitKind Wait;
    /// <summary>
    /// Seconds on the scaled or the real clock, depending on Wait.
    /// </summary>
    internal double Until;
    internal int WaitFrame;
    internal CustomYieldInstruction Condition;
    internal Coroutine Other;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsDone { get; internal set; }
}
