using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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
        if (Sse.IsSupported)
        {
            // Without branches, whose outcome follows the pose and is hard to foresee. minss and maxss give their
            // first operand when it is below (above) the second and the second otherwise, just as the tests below.
            MinX = Sse.MinScalar(Vector128.CreateScalarUnsafe(x), Vector128.CreateScalarUnsafe(MinX)).ToScalar();
            MaxX = Sse.MaxScalar(Vector128.CreateScalarUnsafe(x), Vector128.CreateScalarUnsafe(MaxX)).ToScalar();
            MinY = Sse.MinScalar(Vector128.CreateScalarUnsafe(y), Vector128.CreateScalarUnsafe(MinY)).ToScalar();
            MaxY = Sse.MaxScalar(Vector128.CreateScalarUnsafe(y), Vector128.CreateScalarUnsafe(MaxY)).ToScalar();
            return;
        }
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
