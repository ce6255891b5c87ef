namespace Engine.Skeleton;

/// <summary>
/// A bone of a posed skeleton: its local transform (what animations write) and its world transform in
/// skeleton space, a 2x2 matrix (A B / C D) and a position, computed by <see cref="UpdateWorldTransform"/>.
/// Skeleton space is the space of the skeleton's own object: x right, y up, in skeleton units.
/// </summary>
public sealed class Bone
{
    internal float BaseX, BaseY, BaseRotation, BaseScaleX, BaseScaleY;
    /// <summary>The track application that last wrote the rotation, position and scale (the skeleton's apply stamp).</summary>
    internal int RotationStamp, PositionStamp, ScaleStamp;

    // The local matrix and what it was computed from.
    float localA, localB, localC, localD;
    float localRotation, localShearX, localShearY, localScaleX, localScaleY;
    bool localKnown;

    internal Bone(BoneData data, Skeleton skeleton, Bone parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone Parent { get; }
    public string Name => Data.Name;

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }
    public float ShearX { get; set; }
    public float ShearY { get; set; }

    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>Direction of the bone's x axis in skeleton space, degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * Mathf.Rad2Deg;
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);
    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X;
        Y = d.Y;
        Rotation = d.Rotation;
        ScaleX = d.ScaleX;
        ScaleY = d.ScaleY;
        ShearX = d.ShearX;
        ShearY = d.ShearY;
    }

    /// <summary>Computes the world transform from the local one; the parent's must be current.</summary>
    public void UpdateWorldTransform()
    {
        float rotation = Rotation, shearX = ShearX, shearY = ShearY, scaleX = ScaleX, scaleY = ScaleY;
        // Most bones keep their local transform from frame to frame; its sines and cosines are kept with it.
        if (!localKnown || rotation != localRotation || shearX != localShearX || shearY != localShearY
            || scaleX != localScaleX || scaleY != localScaleY)
        {
            float rx = (rotation + shearX) * Mathf.Deg2Rad, ry = (rotation + 90 + shearY) * Mathf.Deg2Rad;
            localA = MathF.Cos(rx) * scaleX;
            localB = MathF.Cos(ry) * scaleY;
            localC = MathF.Sin(rx) * scaleX;
            localD = MathF.Sin(ry) * scaleY;
            localRotation = rotation; localShearX = shearX; localShearY = shearY; localScaleX = scaleX; localScaleY = scaleY;
            localKnown = true;
        }
        float la = localA, lb = localB, lc = localC, ld = localD;
        var p = Parent;
        if (p == null)
        {
            float sx = Skeleton.ScaleX, sy = Skeleton.ScaleY;
            A = la * sx;
            B = lb * sx;
            C = lc * sy;
            D = ld * sy;
            WorldX = X * sx + Skeleton.X;
            WorldY = Y * sy + Skeleton.Y;
            return;
        }
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    /// <summary>A point in this bone's space to skeleton space.</summary>
    public Vector2 LocalToWorld(float x, float y) => new(A * x + B * y + WorldX, C * x + D * y + WorldY);

    /// <summary>A point in skeleton space to this bone's space; the origin when the bone is squashed flat.</summary>
    public Vector2 WorldToLocal(float x, float y)
    {
        float det = A * D - B * C;
        if (det == 0) return Vector2.Zero;
        float dx = x - WorldX, dy = y - WorldY;
        return new Vector2((D * dx - B * dy) / det, (A * dy - C * dx) / det);
    }

    internal void CaptureBase(bool fromSetup)
    {
        if (fromSetup)
        {
            BaseX = Data.X; BaseY = Data.Y; BaseRotation = Data.Rotation; BaseScaleX = Data.ScaleX; BaseScaleY = Data.ScaleY;
        }
        else
        {
            BaseX = X; BaseY = Y; BaseRotation = Rotation; BaseScaleX = ScaleX; BaseScaleY = ScaleY;
        }
    }

    public override string ToString() => Name;
}
