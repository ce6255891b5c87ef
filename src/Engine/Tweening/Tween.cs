namespace Engine.Tweening;

/// <summary>
/// Something that runs over time: a value tween or a sequence. It plays when made, advances on scaled game
/// time (times its own time scale) once per frame, and by default dies when it completes.
/// </summary>
public abstract class Tween
{
    internal Sequence parent;
    internal bool hasStarted;
    internal float delayElapsed;
    internal float position;
    internal int createdFrame = -1;
    int intId;

    /// <summary>True once an integer id was set; only such tweens match the by-id operations.</summary>
    public bool HasIntId { get; private set; }

    /// <summary>The integer id the by-id operations match (the system sets it through its own SetIntId helper).</summary>
    public int IntId
    {
        get => intId;
        set { intId = value; HasIntId = true; }
    }

    public object Id { get; set; }
    public object Target
    {
        get => target;
        set { target = value; TargetObject = value as EngineObject; }
    }
    object target;

    // The target when it is an engine object: the frame asks each tween whether it still lives.
    internal EngineObject TargetObject { get; private set; }

    /// <summary>When this object is destroyed the tween dies with it (without completing).</summary>
    public EngineObject Link { get; set; }

    public float Delay { get; set; }
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; }
    public Ease Ease { get; set; } = Tweens.DefaultEase;
    public bool AutoKill { get; set; } = Tweens.DefaultAutoKill;
    public bool IgnoreTimeScale { get; set; }

    float timeScale = 1f;
    /// <summary>Multiplies the time this tween receives; 0 holds it.</summary>
    public float TimeScale { get => timeScale; set => timeScale = value < 0 ? 0 : value; }

    public Action StartCallback, PlayCallback, PauseCallback, UpdateCallback, StepCompleteCallback, CompleteCallback, KillCallback, RewindCallback;

    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    public int CompletedLoops { get; private set; }
    public bool IsNested => parent != null;

    // Kept here rather than behind a virtual property: every step of every tween reads it.
    private protected float duration;

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => duration;

    /// <summary>Length of all loops; infinite loops give positive infinity.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Math.Max(Loops, 1);

    // Inside a sequence an endless tween plays one loop.
    internal float FullDurationForSequence => Duration * Math.Max(Loops, 1);

    /// <summary>Seconds played, in the current loop or over all loops.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? position : position - LoopIndexAt(position, Duration) * Duration;

    public float ElapsedPercentage => FullDuration > 0 && !float.IsInfinity(FullDuration) ? position / FullDuration : IsComplete ? 1f : 0f;

    public void Play()
    {
        if (!IsActive || IsNested || IsPlaying || IsComplete) return;
        IsPlaying = true;
        PlayCallback?.Invoke();
    }

    public void Pause()
    {
        if (!IsActive || IsNested || !IsPlaying) return;
        IsPlaying = false;
        PauseCallback?.Invoke();
    }

    public void TogglePause()
    {
        if (IsPlaying) Pause(); else Play();
    }

    /// <summary>Back to the start values and plays from the beginning; the delay runs again unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive || IsNested) return;
        RewindValues();
        delayElapsed = includeDelay ? 0f : Delay;
        IsPlaying = true;
        PlayCallback?.Invoke();
    }

    /// <summary>Back to the start values and paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!IsActive || IsNested) return;
        RewindValues();
        if (includeDelay) delayElapsed = 0f;
        IsPlaying = false;
        RewindCallback?.Invoke();
    }

    /// <summary>Jumps to the end; infinite loops cannot complete.</summary>
    public void Complete()
    {
        if (!IsActive || IsNested || IsComplete || Loops < 0) return;
        delayElapsed = Delay;
        Render(FullDuration, true);
        IsPlaying = false;
        if (AutoKill) Kill();
    }

    /// <summary>Jumps to a time (loops included, delay excluded).</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!IsActive || IsNested) return;
        delayElapsed = Delay;
        if (to < position) RewindValues();
        Render(to, false);
        IsPlaying = andPlay && !IsComplete;
    }

    /// <summary>Stops the tween for good, first jumping to the end when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete && Loops >= 0)
        {
            delayElapsed = Delay;
            Render(FullDuration, true);
        }
        IsActive = false;
        IsPlaying = false;
        Tweens.NoteKilled();
        Killed();
        KillCallback?.Invoke();
    }

    internal void RewindValues()
    {
        if (hasStarted) ApplyAt(0, 0f);
        position = 0f;
        CompletedLoops = 0;
        IsComplete = false;
        ResetLoop();
    }

    // The loop of the last position moved to, and what it was worked out from: each step starts there.
    float loopCachePosition = float.NaN, loopCacheDuration;
    int loopCacheLoops, loopCacheIndex;

    int LoopIndexAt(float pos, float d)
    {
        if (d <= 0f) return Loops < 0 ? 0 : Math.Max(Loops, 1) - 1;
        int i = (int)MathF.Floor(pos / d);
        if (Loops >= 0 && i >= Math.Max(Loops, 1)) i = Math.Max(Loops, 1) - 1;
        return i;
    }

    /// <summary>Moves to a position over all loops and applies it, raising the callbacks on the way.</summary>
    internal void Render(float newPosition, bool fireCallbacks)
    {
        if (!hasStarted)
        {
            hasStarted = true;
            Startup();
            if (fireCallbacks) StartCallback?.Invoke();
        }
        // One read each of the length and the loop count, which are asked for several times here.
        float d = Duration;
        int loops = Loops;
        float full = loops < 0 ? float.PositiveInfinity : d * Math.Max(loops, 1);
        if (newPosition < 0f) newPosition = 0f;
        if (newPosition > full) newPosition = full;
        int prevLoop = position == loopCachePosition && d == loopCacheDuration && loops == loopCacheLoops
            ? loopCacheIndex : LoopIndexAt(position, d);
        bool atEnd = newPosition >= full;
        int loop, whole = 0;
        float t;
        if (d <= 0f)
        {
            loop = LoopIndexAt(newPosition, d);
            t = 1f;
        }
        else
        {
            // Worked out beside the division below rather than after it: most steps stay in their loop.
            float tInSameLoop = (newPosition - prevLoop * d) / d;
            whole = (int)MathF.Floor(newPosition / d);
            loop = loops >= 0 && whole >= Math.Max(loops, 1) ? Math.Max(loops, 1) - 1 : whole;
            t = atEnd ? 1f : loop == prevLoop ? tInSameLoop : (newPosition - loop * d) / d;
        }
        loopCachePosition = newPosition;
        loopCacheDuration = d;
        loopCacheLoops = loops;
        loopCacheIndex = loop;

        if (loop > prevLoop)
        {
            // Finish the loop we leave before starting the one we enter.
            ApplyAt(prevLoop, 1f);
            ResetLoop();
        }
        position = newPosition;
        int done = atEnd ? Math.Max(Loops, 1) : whole;
        int stepped = done - CompletedLoops;
        CompletedLoops = done;
        ApplyAt(loop, t);
        if (!fireCallbacks)
        {
            if (atEnd) IsComplete = true;
            return;
        }
        if (stepped > 0 && StepCompleteCallback != null)
            for (int i = 0; i < stepped; i++) StepCompleteCallback();
        UpdateCallback?.Invoke();
        if (atEnd && !IsComplete)
        {
            IsComplete = true;
            CompleteCallback?.Invoke();
        }
    }

    /// <summary>Takes the start values the first time the tween runs.</summary>
    internal abstract void Startup();

    /// <summary>Applies progress t (0..1, before easing) of the given loop.</summary>
    internal abstract void ApplyAt(int loop, float t);

    internal virtual void Killed() { }

    /// <summary>A new loop begins (sequences rewind their children).</summary>
    internal virtual void ResetLoop() { }
}
