namespace Engine.Skeleton;

/// <summary>
/// The last Bezier easing a skeleton worked out. The timelines of one animation often share a curve and their
/// key times (one easing for a whole pose), so at one moment they ask for the same point: it is solved once and
/// the others get the very same value. Inputs are compared bit for bit.
/// </summary>
internal struct CurvePointMemo
{
    int x1, y1, x2, y2, x;
    float y;
    bool held;

    public float Evaluate(float cx1, float cy1, float cx2, float cy2, float at)
    {
        int bx1 = BitConverter.SingleToInt32Bits(cx1), by1 = BitConverter.SingleToInt32Bits(cy1);
        int bx2 = BitConverter.SingleToInt32Bits(cx2), by2 = BitConverter.SingleToInt32Bits(cy2);
        int bat = BitConverter.SingleToInt32Bits(at);
        if (held && bat == x && bx1 == x1 && by1 == y1 && bx2 == x2 && by2 == y2) return y;
        y = BezierCurve.Evaluate(cx1, cy1, cx2, cy2, at);
        x1 = bx1; y1 = by1; x2 = bx2; y2 = by2; x = bat;
        held = true;
        return y;
    }
}
