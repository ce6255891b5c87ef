namespace Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (shrunk by <see cref="Padding"/>; nested masks clip to
/// the overlap of theirs): the shader gets the rectangle, graphics wholly outside are left out, and pointer hits
/// outside it are refused.
/// </summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    Vector4 padding;

    /// <summary>Insets left, bottom, right, top.</summary>
    public Vector4 Padding
    {
        get => padding;
        set { padding = value; Transform.HierarchyChanged(Transform); }
    }

    public RectTransform RectTransform => Transform as RectTransform;

    /// <summary>The clipping rectangle in the mask's own space.</summary>
    public Rect ClipRectLocal
    {
        get
        {
            var r = RectTransform?.Rect ?? default;
            return new Rect(r.X + padding.X, r.Y + padding.Y, r.Width - padding.X - padding.Z, r.Height - padding.Y - padding.W);
        }
    }

    public override void OnEnable() => Transform.HierarchyChanged(Transform);
    public override void OnDisable() => Transform.HierarchyChanged(Transform);

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera, padding);
}
