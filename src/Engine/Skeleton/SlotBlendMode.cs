namespace Engine.Skeleton;

/// <summary>How a slot's attachment is blended over what lies behind it.</summary>
public enum SlotBlendMode
{
    Normal = 0,
    Additive = 1,
}
