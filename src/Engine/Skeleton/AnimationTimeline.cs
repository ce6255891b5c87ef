namespace Engine.Skeleton;

/// <summary>
/// Keys over time for one property of a skeleton. Applying blends the animated value into the property with
/// a weight, relative to the base the track blends from (the setup pose on the first track):
/// property += weight x (animated - base), after <see cref="Reset"/> put the property back to that base.
/// Weights of one track's mixing chain sum to its alpha, so a cross-fade is a linear blend of the poses.
/// </summary>
public abstract class AnimationTimeline
{
    protected readonly float[] times;

    protected AnimationTimeline(float[] times)
    {
        this.times = times ?? throw new ArgumentNullException(nameof(times));
        if (times.Length == 0) throw new InvalidDataException($"{GetType().Name} without keys");
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || times[i] < 0) throw new InvalidDataException($"{GetType().Name} key {i} has time {times[i]}");
            if (i > 0 && times[i] < times[i - 1]) throw new InvalidDataException($"{GetType().Name} keys are out of time order at key {i}");
        }
    }

    public ReadOnlySpan<float> Times => times;
    public int KeyCount => times.Length;
    public float LastTime => times[^1];

    /// <summary>The bone whose transform this timeline writes; -1 for none.</summary>
    internal virtual int PosedBone => -1;

    /// <summary>The slot whose colour, attachment or deform this timeline writes; -1 for none.</summary>
    internal virtual int PosedSlot => -1;

    /// <summary>
    /// True when every application writes the property: the first one in a track's application then starts
    /// from the base itself, so the timeline of an entry that is applied needs no <see cref="Reset"/>.
    /// </summary>
    internal virtual bool AlwaysWrites => false;

    /// <summary>Puts the property back to the base the current track blends from.</summary>
    internal abstract void Reset(Skeleton skeleton);

    /// <summary>Blends the value at animation time <paramref name="time"/> into the property.</summary>
    internal abstract void Apply(Skeleton skeleton, float time, float weight);

    /// <summary>The last key at or before the time; -1 before the first key.</summary>
    protected int KeyAt(float time)
    {
        if (time < times[0]) return -1;
        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
