namespace Engine.Skeleton;

/// <summary>How a timeline moves from one key to the next.</summary>
public enum KeyInterpolation
{
    Linear = 0,
    /// <summary>Holds the key's value until the next key.</summary>
    Stepped = 1,
    /// <summary>A cubic Bezier from (0, 0) to (1, 1) over the key's interval, with two control points.</summary>
    Bezier = 2,
}
