namespace Engine.Skeleton;

/// <summary>Cross-fade durations: one for every change, and ones for chosen pairs of animations.</summary>
public sealed class AnimationStateData
{
    readonly Dictionary<(Animation from, Animation to), float> pairs = new();

    public AnimationStateData(SkeletonData skeletonData) => SkeletonData = skeletonData ?? throw new ArgumentNullException(nameof(skeletonData));

    public SkeletonData SkeletonData { get; }

    /// <summary>Seconds of cross-fade for pairs without their own; 0 switches at once. Not a number or below 0 counts as 0.</summary>
    public float DefaultMix
    {
        get => defaultMix;
        set => defaultMix = float.IsFinite(value) && value > 0 ? value : 0;
    }
    float defaultMix;

    public void SetMix(string fromName, string toName, float duration) =>
        SetMix(Find(fromName), Find(toName), duration);

    public void SetMix(Animation from, Animation to, float duration)
    {
        if (from == null || to == null) throw new ArgumentNullException(from == null ? nameof(from) : nameof(to));
        pairs[(from, to)] = float.IsFinite(duration) && duration > 0 ? duration : 0;
    }

    public float GetMix(Animation from, Animation to) =>
        from != null && to != null && pairs.TryGetValue((from, to), out var d) ? d : defaultMix;

    Animation Find(string name) =>
        SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"skeleton '{SkeletonData.Name}' has no animation '{name}'");
}
