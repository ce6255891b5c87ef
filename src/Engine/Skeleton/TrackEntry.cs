namespace Engine.Skeleton;

/// <summary>
/// One animation playing on a track: its timing, its loop flag, how it fades in over the entry it mixes from,
/// and listeners for its own start, interruption, end, completion and events. Entries are reused after their
/// Dispose notice, so keep none beyond it.
/// </summary>
public sealed class TrackEntry
{
    public Animation Animation { get; internal set; }
    public int TrackIndex { get; internal set; }
    public bool Loop { get; set; }
    /// <summary>Multiplies the state's time for this entry.</summary>
    public float TimeScale { get; set; } = 1;
    /// <summary>Seconds left before a queued entry starts.</summary>
    public float Delay { get; set; }
    /// <summary>Seconds this entry has played (scaled).</summary>
    public float TrackTime { get; set; }
    /// <summary>Where in the animation playing starts; with <see cref="AnimationEnd"/> the range a loop repeats.</summary>
    public float AnimationStart { get; set; }
    public float AnimationEnd { get; set; }
    /// <summary>The animation time of the last application; events fire between it and the next.</summary>
    public float AnimationLast { get; internal set; }
    /// <summary>Seconds this entry fades in over the one it mixes from.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; set; }
    /// <summary>How strongly the track's result applies, 0 to 1.</summary>
    public float Alpha { get; set; } = 1;
    public TrackEntry MixingFrom { get; internal set; }
    public TrackEntry MixingTo { get; internal set; }
    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry Next { get; internal set; }

    public event Action<TrackEntry> Start, Interrupt, End, Dispose, Complete;
    public event Action<TrackEntry, SkeletonEvent> Event;

    internal bool Applied;
    internal float AppliedTrackTime;

    /// <summary>
    /// The animation time for the track time: looping, start + (track time mod (end - start)), held at start
    /// when end equals start; otherwise the track time from start, held at end.
    /// </summary>
    public float AnimationTime
    {
        get
        {
            float length = AnimationEnd - AnimationStart;
            if (Loop) return length <= 0 ? AnimationStart : AnimationStart + TrackTime % length;
            return Math.Min(TrackTime + AnimationStart, AnimationEnd);
        }
    }

    /// <summary>True once the track time has reached the end of the range at least once.</summary>
    public bool IsComplete => TrackTime >= AnimationEnd - AnimationStart;

    /// <summary>How far the fade-in has come, 0 to 1; 1 when there is none.</summary>
    public float MixRatio => MixDuration <= 0 ? 1 : Math.Min(1, MixTime / MixDuration);

    internal void Raise(TrackEventKind kind, SkeletonEvent e)
    {
        switch (kind)
        {
            case TrackEventKind.Start: Start?.Invoke(this); break;
            case TrackEventKind.Interrupt: Interrupt?.Invoke(this); break;
            case TrackEventKind.End: End?.Invoke(this); break;
            case TrackEventKind.Dispose: Dispose?.Invoke(this); break;
            case TrackEventKind.Complete: Complete?.Invoke(this); break;
            case TrackEventKind.Event: Event?.Invoke(this, e); break;
        }
    }

    internal void Reset(int track, Animation animation, bool loop)
    {
        Animation = animation;
        TrackIndex = track;
        Loop = loop;
        TimeScale = 1;
        Delay = 0;
        TrackTime = 0;
        AnimationStart = 0;
        AnimationEnd = animation.Duration;
        AnimationLast = 0;
        MixDuration = 0;
        MixTime = 0;
        Alpha = 1;
        MixingFrom = MixingTo = Next = null;
        Applied = false;
        AppliedTrackTime = -1;
        Start = Interrupt = End = Dispose = Complete = null;
        Event = null;
    }

    public override string ToString() => Animation?.Name ?? "";
}
