/*
 * Measures the children first, then places them one after another from a start offset that depends
 * on the alignment and on whether they fit. A changed property only marks the layout dirty; the
 * work happens in the next Update or in a direct RefreshLayout call. The size getters report the
 * last pass, so after a change they lag until one of these has run.
 */
namespace TQ;

/// <summary>
/// Stacks the active children in one column (top to bottom) or one row (left to right) with a fixed gap,
/// aligned by the child alignment, and reports the size of what it stacked.
/// </summary>
public class TQHorizontalOrVerticalLayout : TQLayoutBase
{
    float spacing;
    bool verticalOrHorizontal = true;
    /// <summary>
    /// Size of the stacked content without padding, which the getters add.
    /// </summary>
    float verticalSize, horizontalSize;

    public float Spaceing { get => spacing; set => SetProperty(ref spacing, value); }

    /// <summary>True: one column; false: one row.</summary>
    public bool VerticalOrHorizontal { get => verticalOrHorizontal; set => SetProperty(ref verticalOrHorizontal, value); }

    /// <summary>The frame step: lays out only when dirty.</summary>
    public override void Update()
    {
        if (isDirty) RefreshLayout();
    }

    /// <summary>
    /// The children must be collected first, since both passes read that list. The flag is cleared
    /// last, so a pass that throws is tried again at the next Update.
    /// </summary>
    public void RefreshLayout()
    {
        CalculateLayoutInput();
        if (verticalOrHorizontal) CalChildPosVertical();
        else CalChildPosHorizontal();
        isDirty = false;
    }

    public float GetVerticalSize() => verticalSize + top + bottom;

    public float GetHorizontalSize() => horizontalSize + left + right;

    /// <summary>
    /// Matches the extent SetChildAlongAxis uses for a size of 0, so measuring and placing agree.
    /// </summary>
    static float ScaledWidth(RectTransform c) => c.SizeDelta.X * c.LocalScale.X;
    static float ScaledHeight(RectTransform c) => c.SizeDelta.Y * c.LocalScale.Y;

    void CalChildPosVertical()
    {
        var children = RectChildren;
        verticalSize = 0f;
        horizontalSize = 0f;
        foreach (var c in children)
        {
            verticalSize += spacing + ScaledHeight(c);
            horizontalSize = MathF.Max(horizontalSize, ScaledWidth(c));
        }
        // Each child added one gap, one more than lies between them: three heights of 20 with gap
        // 5 sum to 75, less 5 is 70.
        verticalSize -= spacing;
        float w = Width, h = Height;
        bool fits = verticalSize + top + bottom <= h;
        // Content of 70 with paddings of 10 in a height of 100 starts at 15 when centred (over the
        // whole height, padding ignored) and at 20 when lower. Content that does not fit starts at
        // the top padding and overflows downward.
        float p = AlignRow switch
        {
            0 => top,
            1 => fits ? (h - verticalSize) * 0.5f : top,
            _ => fits ? h - verticalSize - bottom : top,
        };
        foreach (var c in children)
        {
            float cw = ScaledWidth(c);
            float x = AlignColumn switch
            {
                0 => left,
                1 => left + (w - right - left) * 0.5f - cw * 0.5f,
                _ => w - right - cw,
            };
            SetChildAlongAxis(c, 0, x, 0f);
            SetChildAlongAxis(c, 1, p, 0f);
            p += spacing + ScaledHeight(c);
        }
    }

    void CalChildPosHorizontal()
    {
        var children = RectChildren;
        horizontalSize = 0f;
        verticalSize = 0f;
        foreach (var c in children)
        {
            verticalSize = MathF.Max(verticalSize, ScaledHeight(c));
            horizontalSize += spacing + ScaledWidth(c);
        }
        horizontalSize -= spacing;
        float w = Width, h = Height;
        // The right-aligned test leaves the content out, unlike the centred one.
        float q = AlignColumn switch
        {
            0 => left,
            1 => horizontalSize + left + right <= w ? (w - horizontalSize) * 0.5f : left,
            _ => left + right <= w ? w - horizontalSize - right : left,
        };
        foreach (var c in children)
        {
            float ch = ScaledHeight(c);
            switch (AlignRow)
            {
                case 0: SetChildAlongAxis(c, 1, top, 0f); break;
                // The unscaled height places the child just as 0 would, because the base
                // multiplies a size on axis 1 by the y scale.
                case 1: SetChildAlongAxis(c, 1, top + (h - top - bottom) * 0.5f - ch * 0.5f, c.SizeDelta.Y); break;
                default: SetChildAlongAxis(c, 1, h - bottom - ch, c.SizeDelta.Y); break;
            }
            SetChildAlongAxis(c, 0, q, 0f);
            q += spacing + ScaledWidth(c);
        }
    }
}
