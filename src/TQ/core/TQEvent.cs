/*
 * Typed events for zero to three arguments, each adding typed operators and an Invoke to the
 * untyped listener list of TQEventBase. Listeners run in the order they were added, directly on
 * the caller's stack, and an exception from one ends that Invoke before the later ones run. Each
 * Invoke fixes its length first, so a listener added meanwhile waits for the next call. The length
 * is a field rather than a local so that Clear, called from a listener, can zero it and end the
 * loop.
 */
namespace TQ;

/// <summary>An event without arguments.</summary>
public class TQEvent : TQEventBase
{
    public TQEvent() : base(4) { }
    public TQEvent(int length) : base(length) { }

    /// <summary>
    /// Changes and returns the same event, so += on a field keeps its object; a null event throws.
    /// </summary>
    public static TQEvent operator +(TQEvent e, Action listener) { e.AddListener(listener); return e; }
    /// <summary>
    /// Blanks every equal registration, so a listener added twice is gone after one -=.
    /// </summary>
    public static TQEvent operator -(TQEvent e, Action listener) { e.RemoveListener(listener); return e; }

    public void Invoke()
    {
        delegateLength = delegates.Count;
        // With A, B and C listed, if A removes B and adds D, slot 1 is null and fails the type
        // test, C still runs, and D at index 3 waits.
        for (int i = 0; i < delegateLength; i++)
            if (delegates[i] is Action a) a();
    }
}

/// <summary>An event with one argument.</summary>
public class TQEvent<T> : TQEventBase
{
    public TQEvent() : base(4) { }
    public TQEvent(int length) : base(length) { }

    public static TQEvent<T> operator +(TQEvent<T> e, Action<T> listener) { e.AddListener(listener); return e; }
    public static TQEvent<T> operator -(TQEvent<T> e, Action<T> listener) { e.RemoveListener(listener); return e; }

    public void Invoke(T arg)
    {
        delegateLength = delegates.Count;
        for (int i = 0; i < delegateLength; i++)
            if (delegates[i] is Action<T> a) a(arg);
    }
}

/// <summary>An event with two arguments.</summary>
public class TQEvent<T1, T2> : TQEventBase
{
    public TQEvent() : base(4) { }
    public TQEvent(int length) : base(length) { }

    public static TQEvent<T1, T2> operator +(TQEvent<T1, T2> e, Action<T1, T2> listener) { e.AddListener(listener); return e; }
    public static TQEvent<T1, T2> operator -(TQEvent<T1, T2> e, Action<T1, T2> listener) { e.RemoveListener(listener); return e; }

    public void Invoke(T1 arg1, T2 arg2)
    {
        delegateLength = delegates.Count;
        for (int i = 0; i < delegateLength; i++)
            if (delegates[i] is Action<T1, T2> a) a(arg1, arg2);
    }
}

/// <summary>An event with three arguments.</summary>
public class TQEvent<T1, T2, T3> : TQEventBase
{
    public TQEvent() : base(4) { }
    public TQEvent(int length) : base(length) { }

    public static TQEvent<T1, T2, T3> operator +(TQEvent<T1, T2, T3> e, Action<T1, T2, T3> listener) { e.AddListener(listener); return e; }
    public static TQEvent<T1, T2, T3> operator -(TQEvent<T1, T2, T3> e, Action<T1, T2, T3> listener) { e.RemoveListener(listener); return e; }

    public void Invoke(T1 arg1, T2 arg2, T3 arg3)
    {
        delegateLength = delegates.Count;
        for (int i = 0; i < delegateLength; i++)
            if (delegates[i] is Action<T1, T2, T3> a) a(arg1, arg2, arg3);
    }
}
