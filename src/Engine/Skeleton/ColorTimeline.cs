namespace Engine.Skeleton;

/// <summary>A slot's colour: each key is the colour (r, g, b, a), interpolated channel by channel.</summary>
public sealed class ColorTimeline : CurveTimeline
{
    public ColorTimeline(int slotIndex, float[] times, float[] rgba) : base(times, 4, rgba) => SlotIndex = slotIndex;

    public int SlotIndex { get; }
    internal override int PosedSlot => SlotIndex;

    internal override void Reset(Skeleton skeleton)
    {
        var s = skeleton.SlotArray[SlotIndex];
        s.Color = s.BaseColor;
    }

    internal override bool AlwaysWrites => true;

    internal override void Apply(Skeleton skeleton, float time, float weight)
    {
        float f = Locate(skeleton, time, out int from, out int to);
        var s = skeleton.SlotArray[SlotIndex];
        var c = s.BaseColor;
        // The first write of a track's application starts from the base, as a reset would have left it.
        if (s.ColorStamp != skeleton.ApplyStamp) (s.Color, s.ColorStamp) = (c, skeleton.ApplyStamp);
        s.R += weight * (Between(from, to, f, 0) - c.R);
        s.G += weight * (Between(from, to, f, 1) - c.G);
        s.B += weight * (Between(from, to, f, 2) - c.B);
        s.A += weight * (Between(from, to, f, 3) - c.A);
    }
}
