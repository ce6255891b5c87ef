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

    /// <summary>Takes in a box grown after this one, as growing this one by its vertices would.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Add(in VertexExtent later)
    {
        if (later.MinX < MinX) MinX = later.MinX;
        if (later.MaxX > MaxX) MaxX = later.MaxX;
        if (later.MinY < MinY) MinY = later.MinY;
        if (later.MaxY > MaxY) MaxY = later.MaxY;
    }
}
