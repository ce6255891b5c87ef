namespace Engine.Skeleton;

/// <summary>A component that owns a posed skeleton drawn at its object's transform (world or UI).</summary>
public interface ISkeletonComponent
{
    Skeleton Skeleton { get; }
    Transform Transform { get; }
    bool IsValid { get; }
    /// <summary>Units of the component's own space per skeleton unit (canvas units for a UI skeleton).</summary>
    float MeshScale { get; }
}
