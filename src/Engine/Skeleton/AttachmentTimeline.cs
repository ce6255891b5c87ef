namespace Engine.Skeleton;

/// <summary>
/// Which attachment a slot shows: each key names one (or none to show nothing) from its time on. Before the
/// first key the slot keeps its base attachment. In a cross-fade the entry weighing at least half decides.
/// </summary>
public sealed class AttachmentTimeline : AnimationTimeline
{
    readonly string[] names;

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
        var name = names[k];
        skeleton.SlotArray[SlotIndex].Attachment = name == null ? null : skeleton.GetAttachment(SlotIndex, name);
    }
}
