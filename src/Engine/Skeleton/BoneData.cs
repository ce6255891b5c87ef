namespace Engine.Skeleton;

/// <summary>
/// A bone as authored: its parent (none for a root), its length and its setup transform relative to the
/// parent. Angles are degrees counter-clockwise; children inherit the parent's full transform.
/// </summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData parent)
    {
        Index = index;
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Parent { get; }
    public float Length { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    public float ShearX { get; set; }
    public float ShearY { get; set; }

    public override string ToString() => Name;
}
