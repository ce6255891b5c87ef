namespace Engine.Skeleton;

/// <summary>A named event of a skeleton with the payload its keys start from.</summary>
public sealed class SkeletonEventData
{
    public SkeletonEventData(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }
    public int Int { get; set; }
    public float Float { get; set; }
    public string String { get; set; } = "";

    public override string ToString() => Name;
}
