namespace Engine.Skeleton;

/// <summary>A bone's rotation: each key is degrees added to the bone's setup rotation.</summary>
public sealed class RotateTimeline : CurveTimeline
{
    public RotateTimeline(int boneIndex, float[] times, float[] angles) : base(times, 1, angles) => BoneIndex = boneIndex;

    public int BoneIndex { get; }
    internal override int PosedBone => BoneIndex;

    internal override void Reset(Skeleton skeleton)
    {
        var b = skeleton.BoneArray[BoneIndex];
        b.Rotation = b.BaseRotation;
    }

    internal override bool AlwaysWrites => true;

    internal override void Apply(Skeleton skeleton, float time, float weight)
    {
        float f = Locate(skeleton, time, out int from, out int to);
        float v = Between(from, to, f, 0);
        var b = skeleton.BoneArray[BoneIndex];
        // The first write of a track's application starts from the base, as a reset would have left it.
        if (b.RotationStamp != skeleton.ApplyStamp) (b.Rotation, b.RotationStamp) = (b.BaseRotation, skeleton.ApplyStamp);
        b.Rotation += weight * (b.Data.Rotation + v - b.BaseRotation);
    }
}
