namespace Engine.Skeleton;

/// <summary>A bone's scale: each key is (x, y) factors of the bone's setup scale.</summary>
public sealed class ScaleTimeline : CurveTimeline
{
    public ScaleTimeline(int boneIndex, float[] times, float[] xy) : base(times, 2, xy) => BoneIndex = boneIndex;

    public int BoneIndex { get; }
    internal override int PosedBone => BoneIndex;

    internal override void Reset(Skeleton skeleton)
    {
        var b = skeleton.BoneArray[BoneIndex];
        b.ScaleX = b.BaseScaleX;
        b.ScaleY = b.BaseScaleY;
    }

    internal override bool AlwaysWrites => true;

    internal override void Apply(Skeleton skeleton, float time, float weight)
    {
        float f = Locate(skeleton, time, out int from, out int to);
        float x = Between(from, to, f, 0), y = Between(from, to, f, 1);
        var b = skeleton.BoneArray[BoneIndex];
        // The first write of a track's application starts from the base, as a reset would have left it.
        if (b.ScaleStamp != skeleton.ApplyStamp) (b.ScaleX, b.ScaleY, b.ScaleStamp) = (b.BaseScaleX, b.BaseScaleY, skeleton.ApplyStamp);
        b.ScaleX += weight * (b.Data.ScaleX * x - b.BaseScaleX);
        b.ScaleY += weight * (b.Data.ScaleY * y - b.BaseScaleY);
    }
}
