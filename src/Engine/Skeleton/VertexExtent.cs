namespace Engine.Skeleton;

/// <summary>
/// The skeleton-space box of a build's vertices, grown as each vertex is written so the build needs no
/// second pass over its positions.
/// </summary>
internal struct VertexExtent
{
    public float MinX, MinY, MaxX, MaxY;

    public static VertexExtent Empty => new()
    {
        MinX = float.PositiveInfinity, MinY = float.PositiveInfinity, MaxX = float.NegativeInfinity, MaxY = float.NegativeInfinity,
    };

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Add(float x, float y)
    {
        if (x < MinX) MinX = x;
        if (x > MaxX) MaxX = x;
        if (y < MinY) MinY = y;
        if (y > MaxY) MaxY = y;
    }
}
