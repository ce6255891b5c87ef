namespace Engine.Skeleton;

/// <summary>A slot as authored: the bone it rides on, its colour, its setup attachment and its blend.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Bone = bone ?? throw new ArgumentNullException(nameof(bone));
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color { get; set; } = Color.White;
    /// <summary>The attachment shown in the setup pose; none shows nothing.</summary>
    public string AttachmentName { get; set; }
    public SlotBlendMode BlendMode { get; set; }

    public override string ToString() => Name;
}
