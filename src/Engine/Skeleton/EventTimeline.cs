namespace Engine.Skeleton;

/// <summary>Events at their times, in time order. It poses nothing; the animation state fires its keys as it passes them.</summary>
public sealed class EventTimeline : AnimationTimeline
{
    readonly SkeletonEvent[] events;

    public EventTimeline(SkeletonEvent[] events) : base(TimesOf(events)) => this.events = events;

    static float[] TimesOf(SkeletonEvent[] events)
    {
        if (events == null) throw new ArgumentNullException(nameof(events));
        var t = new float[events.Length];
        for (int i = 0; i < t.Length; i++) t[i] = (events[i] ?? throw new ArgumentNullException(nameof(events))).Time;
        return t;
    }

    public ReadOnlySpan<SkeletonEvent> Events => events;

    internal override void Reset(Skeleton skeleton) { }
    internal override void Apply(Skeleton skeleton, float time, float weight) { }

    /// <summary>Adds the keys after <paramref name="after"/> (or at it, when inclusive) up to and at <paramref name="upTo"/>.</summary>
    internal void Collect(float after, bool inclusive, float upTo, List<SkeletonEvent> into)
    {
        for (int i = 0; i < events.Length; i++)
        {
            float t = times[i];
            if (t > upTo) break;
            if (t > after || (inclusive && t == after)) into.Add(events[i]);
        }
    }
}
