namespace TQ;

// The pointer hit filter: a point counts only where the slider is filled and its sprite opaque enough.
public partial class TQSlider
{
    internal const string UnreadableTextureMessage = "Using alphaHitTestMinimumThreshold greater than 0 on Image whose sprite texture cannot be read. ";
    internal const string UnreadableTextureAdvice = " Also make sure to disable sprite packing for this sprite.";

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera)
    {
        float threshold = m_AlphaHitTestMinimumThreshold;
        if (threshold <= 0f) return true;
        if (threshold > 1f) return false;
        var s = activeSprite;
        if (s == null) return true;
        // A sprite whose late-bound atlas is not loaded yet has nothing to sample: it takes the hit, as without a sprite.
        if (s.Texture == null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = GetPixelAdjustedRect();
        var pivot = RectTransform.Pivot;
        var p = new Vector2(local.X + pivot.X * r.Width, local.Y + pivot.Y * r.Height);
        p = MapCoordinate(p, r, s);
        var tr = s.TextureRect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        float nx = Clamp01(p.X / tr.Width), ny = Clamp01(p.Y / tr.Height);
        float u = (tr.X + nx * tr.Width) / tw;
        float v = (tr.Y + ny * tr.Height) / th;
        bool outsideFill = m_FillDirection switch
        {
            FillDirection.Right => u > m_Value,
            FillDirection.Left => 1f - u > m_Value,
            FillDirection.Up => v > m_Value,
            FillDirection.Down => 1f - v > m_Value,
            _ => false,
        };
        if (outsideFill) return false;
        try
        {
            return s.Texture.GetPixelBilinear(u, v).A >= threshold;
        }
        catch (InvalidOperationException e)
        {
            Log.Error(UnreadableTextureMessage + e.Message + UnreadableTextureAdvice);
            return true;
        }
    }

    /// <summary>
    /// A point of the drawn rectangle (from its lower-left corner) in the sprite's pixels: unchanged in the first
    /// border, shifted by the stretch in the second, spread over the middle in between.
    /// </summary>
    internal Vector2 MapCoordinate(Vector2 p, Rect r, Sprite s)
    {
        var border = s.Border;
        var adjusted = GetAdjustedBorders(border / pixelsPerUnit, r);
        var size = new Vector2(s.Rect.Width, s.Rect.Height);
        var rectSize = new Vector2(r.Width, r.Height);
        for (int axis = 0; axis < 2; axis++)
        {
            float first = axis == 0 ? adjusted.X : adjusted.Y, second = axis == 0 ? adjusted.Z : adjusted.W;
            float borderFirst = axis == 0 ? border.X : border.Y, borderSecond = axis == 0 ? border.Z : border.W;
            float q = p[axis];
            if (q <= first) continue;
            if (rectSize[axis] - q <= second)
            {
                p[axis] = q - (rectSize[axis] - size[axis]);
                continue;
            }
            float denominator = rectSize[axis] - second - first;
            float t = denominator == 0f ? 0f : Clamp01((q - first) / denominator);
            p[axis] = borderFirst + t * (size[axis] - borderSecond - borderFirst);
        }
        return p;
    }
}
