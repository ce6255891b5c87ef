namespace Engine.Skeleton;

/// <summary>A bone's position: each key is (x, y) added to the bone's setup position.</summary>
public sealed class TranslateTimeline : CurveTimeline
{
    public TranslateTimeline(int boneIndex, float[] times, float[] xy) : base(times, 2, xy) => BoneIndex = boneIndex;

    public int BoneIndex { get; }
    internal override int PosedBone => BoneIndex;

    internal override void Reset(Skeleton skeleton)
    {
        var b = skeleton.BoneArray[BoneIndex];
        b.X = b.BaseX;
        b.Y = b.BaseY;
    }

    internal override bool AlwaysWrites => true;

    internal override void Apply(Skeleton skeleton, float time, float weight)
    {
        float f = Locate(skeleton, time, out int from, out int to);
        float x = Between(from, to, f, 0), y = Between(from, to, f, 1);
        var b = skeleton.BoneArray[BoneIndex];
        // The first write of a track's application starts from the base, as a reset would have left it.
        if (b.PositionStamp != skeleton.ApplyStamp) (b.X, b.Y, b.PositionStamp) = (b.BaseX, b.BaseY, skeleton.ApplyStamp);
        b.X += weight * (b.Data.X + x - b.BaseX);
        b.Y += weight * (b.Data.Y + y - b.BaseY);
    }
}
