namespace Engine.Coroutines;

/// <summary>Resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resume after this many real seconds.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resume at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate { }

/// <summary>A wait whose end the yielder decides; looked at once per frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resume once the predicate holds.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    public override bool KeepWaiting => !predicate();
}

/// <summary>An operation that completes later; a routine that yields it resumes when it is done.</summary>
public abstract class AsyncOperation : CustomYieldInstruction
{
    public abstract bool IsDone { get; }
    public virtual float Progress => IsDone ? 1f : 0f;
    public override bool KeepWaiting => !IsDone;
}
