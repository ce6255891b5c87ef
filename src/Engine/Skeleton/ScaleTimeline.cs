namespace Engine.Skeleton;

/// <summary>A bone's scale: each key is (x, y) factors of the bone's setup scale.</summary>
public sealed class ScaleTimeline : CurveTimeline
{
    public ScaleTimeline(int boneIndex, float[] times, float[] xy) : base(times, 2, xy) => BoneIndex = boneIndex;

    public int BoneIndex { get; }

    internal override void Reset(Skeleton skeleton)
    {
        var b = skeleton.BoneArray[BoneIndex];
        b.ScaleX = b.BaseScaleX;
        b.ScaleY = b.BaseScaleY;
    }

    internal override void Apply(Skeleton skeleton, float time, float weight)
    {
        Span<float> v = stackalloc float[2];
        Evaluate(time, v);
        var b = skeleton.BoneArray[BoneIndex];
        b.ScaleX += weight * (b.Data.ScaleX * v[0] - b.BaseScaleX);
        b.ScaleY += weight * (b.Data.ScaleY * v[1] - b.BaseScaleY);
    }
}
