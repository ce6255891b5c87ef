namespace TQ;

/// <summary>
/// The cell component of the recycling scroll views, also the template of the loop scroll rect and the carousel.
/// A copy keeps its object index for life and shows one data index at a time; sizes and positions are those of
/// its own rectangle, found on first use.
/// </summary>
public class TQCell : Behaviour
{
    public bool rectTransformInited;
    public RectTransform cachedRectTransform;
    public int dataIndex;
    public int objIndex;

    /// <summary>The cell's own rectangle; a failed look-up is tried again on the next use.</summary>
    public RectTransform CachedRectTransform
    {
        get
        {
            if (!rectTransformInited || cachedRectTransform is null || !cachedRectTransform.Alive)
            {
                var rt = SceneObject?.RectTransform;
                if (rt is not null)
                {
                    cachedRectTransform = rt;
                    rectTransformInited = true;
                }
            }
            return cachedRectTransform;
        }
    }

    [NotSaved]
    public Vector2 AnchoredPosition
    {
        get => CachedRectTransform.AnchoredPosition;
        set => CachedRectTransform.AnchoredPosition = value;
    }

    [NotSaved]
    public Vector2 SizeDelta
    {
        get => CachedRectTransform.SizeDelta;
        set => CachedRectTransform.SizeDelta = value;
    }

    /// <summary>Read: the width times the horizontal scale; write: the width, keeping the anchors (scale not applied).</summary>
    [NotSaved]
    public float Width
    {
        get => CachedRectTransform.SizeDelta.X * CachedRectTransform.LocalScale.X;
        set => CachedRectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, value);
    }

    /// <summary>Read: the height times the vertical scale; write: the height, keeping the anchors (scale not applied).</summary>
    [NotSaved]
    public float Height
    {
        get => CachedRectTransform.SizeDelta.Y * CachedRectTransform.LocalScale.Y;
        set => CachedRectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, value);
    }
}
