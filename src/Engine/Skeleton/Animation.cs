namespace Engine.Skeleton;

/// <summary>
/// A named animation: timelines in the order they were authored, and a duration (the last key's time unless
/// the data gives a longer one). Attachment timelines are applied before the others, so a deform keyed on a
/// mesh that the same animation shows finds that mesh already in its slot.
/// </summary>
public sealed class Animation
{
    readonly AnimationTimeline[] timelines;
    readonly AnimationTimeline[] applyOrder;
    // The timelines that may leave their property alone when applied, in the same order.
    readonly AnimationTimeline[] mayNotWrite;
    readonly EventTimeline[] eventTimelines;

    /// <summary>The bones and slots some timeline of this animation writes, each once.</summary>
    internal readonly int[] PosedBones, PosedSlots;

    public Animation(string name, IReadOnlyList<AnimationTimeline> timelines, float duration = 0)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.timelines = (timelines ?? Array.Empty<AnimationTimeline>()).ToArray();
        float last = 0;
        foreach (var t in this.timelines) last = Math.Max(last, (t ?? throw new ArgumentNullException(nameof(timelines))).LastTime);
        if (!float.IsFinite(duration) || duration < 0) throw new InvalidDataException($"animation '{name}' has duration {duration}");
        Duration = Math.Max(duration, last);
        applyOrder = this.timelines.Where(t => t is AttachmentTimeline).Concat(this.timelines.Where(t => t is not AttachmentTimeline and not EventTimeline)).ToArray();
        eventTimelines = this.timelines.OfType<EventTimeline>().ToArray();
        mayNotWrite = applyOrder.Where(t => !t.AlwaysWrites).ToArray();
        PosedBones = applyOrder.Select(t => t.PosedBone).Where(i => i >= 0).Distinct().ToArray();
        PosedSlots = applyOrder.Select(t => t.PosedSlot).Where(i => i >= 0).Distinct().ToArray();
    }

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<AnimationTimeline> Timelines => timelines;

    /// <summary>Puts everything the animation poses back to the base.</summary>
    internal void Reset(Skeleton skeleton)
    {
        foreach (var t in applyOrder) t.Reset(skeleton);
    }

    /// <summary>
    /// As <see cref="Reset"/> for an animation about to be applied: what every application writes starts from
    /// the base as it is written, so only the rest goes back now.
    /// </summary>
    internal void ResetForApply(Skeleton skeleton)
    {
        foreach (var t in mayNotWrite) t.Reset(skeleton);
    }

    internal void Apply(Skeleton skeleton, float time, float weight)
    {
        foreach (var t in applyOrder) t.Apply(skeleton, time, weight);
    }

    internal void CollectEvents(float after, bool inclusive, float upTo, List<SkeletonEvent> into)
    {
        foreach (var t in eventTimelines) t.Collect(after, inclusive, upTo, into);
    }

    /// <summary>
    /// Poses the skeleton at a time of this animation alone, over the setup pose, with the given weight.
    /// Handy for showing one frame; animation states do this for every track.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float weight = 1)
    {
        if (skeleton == null) throw new ArgumentNullException(nameof(skeleton));
        if (loop && Duration > 0) time %= Duration;
        skeleton.BeginApplication();
        skeleton.CaptureBase(this, true);
        ResetForApply(skeleton);
        Apply(skeleton, time, weight);
    }

    public override string ToString() => Name;
}
