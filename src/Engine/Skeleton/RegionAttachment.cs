namespace Engine.Skeleton;

/// <summary>
/// A rectangle of an atlas region placed on the slot's bone: centred at (X, Y) in bone space, turned by
/// Rotation degrees and scaled, Width x Height units before scaling. Vertices run bottom-left, bottom-right,
/// top-right, top-left.
/// </summary>
public sealed class RegionAttachment : Attachment
{
    static readonly int[] quad = { 0, 1, 2, 2, 3, 0 };
    readonly float[] offsets = new float[8];
    readonly float[] uvs = new float[8];

    public RegionAttachment(string name, AtlasRegion region) : base(name)
    {
        Region = region ?? throw new ArgumentNullException(nameof(region));
        SetShape(4, quad);
    }

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    public float Width { get; set; }
    public float Height { get; set; }

    public override ReadOnlySpan<float> Uvs => uvs;

    /// <summary>The corners in bone space, as <see cref="UpdateRegion"/> last computed them.</summary>
    public ReadOnlySpan<float> Offsets => offsets;

    /// <summary>Computes the corners and texture coordinates; call after changing the placement or size.</summary>
    public void UpdateRegion()
    {
        UvVersion++;
        var r = Region;
        float fw = r.FullWidth, fh = r.FullHeight;
        // A trimmed region covers only the part of the rectangle where its stored pixels are.
        float s0 = r.OffsetX / fw, t0 = r.OffsetY / fh;
        float s1 = (r.OffsetX + r.Width) / fw, t1 = (r.OffsetY + r.Height) / fh;
        float x0 = (s0 - 0.5f) * Width * ScaleX, x1 = (s1 - 0.5f) * Width * ScaleX;
        float y0 = (t0 - 0.5f) * Height * ScaleY, y1 = (t1 - 0.5f) * Height * ScaleY;
        float rad = Rotation * Mathf.Deg2Rad, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Corner(0, x0, y0, cos, sin);
        Corner(1, x1, y0, cos, sin);
        Corner(2, x1, y1, cos, sin);
        Corner(3, x0, y1, cos, sin);
        r.PageUv(s0, t0, out uvs[0], out uvs[1]);
        r.PageUv(s1, t0, out uvs[2], out uvs[3]);
        r.PageUv(s1, t1, out uvs[4], out uvs[5]);
        r.PageUv(s0, t1, out uvs[6], out uvs[7]);
    }

    void Corner(int i, float x, float y, float cos, float sin)
    {
        offsets[i * 2] = X + x * cos - y * sin;
        offsets[i * 2 + 1] = Y + x * sin + y * cos;
    }

    public override void ComputeWorldVertices(Slot slot, Span<float> world)
    {
        var b = slot.Bone;
        for (int i = 0; i < 8; i += 2)
        {
            float x = offsets[i], y = offsets[i + 1];
            world[i] = b.A * x + b.B * y + b.WorldX;
            world[i + 1] = b.C * x + b.D * y + b.WorldY;
        }
    }

    internal override void ComputeWorldPositions(Slot slot, Span<Vector3> positions, ref VertexExtent extent) =>
        ComputeQuad(slot.Bone, positions, ref extent);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void ComputeQuad(Bone b, Span<Vector3> positions, ref VertexExtent extent)
    {
        float a = b.A, bb = b.B, c = b.C, d = b.D, wx = b.WorldX, wy = b.WorldY;
        var o = offsets;
        positions = positions.Slice(0, 4);
        // Grown in a copy, which stays in registers, and handed back once.
        var e = extent;
        for (int i = 0; i < 4; i++)
        {
            float x = o[i * 2], y = o[i * 2 + 1];
            float px = a * x + bb * y + wx, py = c * x + d * y + wy;
            positions[i] = new Vector3(px, py, 0);
            e.Add(px, py);
        }
        extent = e;
    }
}
