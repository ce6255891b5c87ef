namespace Engine.Skeleton;

/// <summary>A component that owns a posed skeleton drawn at its object's transform (world or UI).</summary>
public interface ISkeletonComponent
{
    Skeleton Skeleton { get; }
    Transform Transform { get; }
    bool IsValid { get; }
}
