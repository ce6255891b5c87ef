namespace Engine.Skeleton;

/// <summary>
/// Which attachment a slot shows: each key names one (or none to show nothing) from its time on. Before the
/// first key the slot keeps its base attachment. In a cross-fade the entry weighing at least half decides.
/// </summary>
public sealed class AttachmentTimeline : AnimationTimeline
{
    readonly string[] names;

    // The attachment each key names, as last looked up: a lookup hashes the name, and the keys are applied every
    // frame while skins seldom change. Kept for one skin (and the default skin behind it) at their versions;
    // skeletons of the same data in different skins take turns at it, each finding it looked up for the other.
    Attachment[] resolved;
    Skin resolvedSkin, resolvedDefault;
    int resolvedSkinVersion, resolvedDefaultVersion;

    public AttachmentTimeline(int slotIndex, float[] times, string[] names) : base(times)
    {
        SlotIndex = slotIndex;
        this.names = names ?? throw new ArgumentNullException(nameof(names));
        if (names.Length != times.Length) throw new InvalidDataException($"attachment timeline has {names.Length} names for {times.Length} keys");
    }

    public int SlotIndex { get; }
    internal override int PosedSlot => SlotIndex;
    public ReadOnlySpan<string> Names => names;

    internal override void Reset(Skeleton skeleton)
    {
        var s = skeleton.SlotArray[SlotIndex];
        s.Attachment = s.BaseAttachment;
    }

    internal override void Apply(Skeleton skeleton, float time, float weight)
    {
        if (weight < 0.5f) return;
        int k = KeyAt(time);
        if (k < 0) return;
        skeleton.SlotArray[SlotIndex].Attachment = Resolved(skeleton)[k];
    }

    Attachment[] Resolved(Skeleton skeleton)
    {
        Skin skin = skeleton.Skin, fallback = skeleton.Data.DefaultSkin;
        if (resolved != null && ReferenceEquals(skin, resolvedSkin) && ReferenceEquals(fallback, resolvedDefault)
            && (skin?.Version ?? 0) == resolvedSkinVersion && (fallback?.Version ?? 0) == resolvedDefaultVersion)
            return resolved;
        resolved ??= new Attachment[names.Length];
        for (int i = 0; i < names.Length; i++) resolved[i] = skeleton.GetAttachment(SlotIndex, names[i]);
        (resolvedSkin, resolvedDefault) = (skin, fallback);
        (resolvedSkinVersion, resolvedDefaultVersion) = (skin?.Version ?? 0, fallback?.Version ?? 0);
        return resolved;
    }
}
