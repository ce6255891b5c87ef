namespace Engine.UI;

/// <summary>
/// A mask shaped by its graphic. This engine clips to the mask's rectangle, as a rect mask does (no stencil
/// shapes): graphics below it are clipped there and hits outside it are refused. With
/// <see cref="ShowMaskGraphic"/> off the mask's own graphic is not drawn but still takes hits.
/// </summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter
{
    bool showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set { if (showMaskGraphic == value) return; showMaskGraphic = value; Transform.HierarchyChanged(Transform); }
    }

    public RectTransform RectTransform => Transform as RectTransform;

    public Graphic Graphic => GetComponent<Graphic>();

    /// <summary>Masking needs a graphic on the object, as content expects.</summary>
    public bool MaskEnabled() => IsActive() && Graphic is not null;

    public Rect ClipRectLocal => RectTransform?.Rect ?? default;

    public override void OnEnable() => Transform.HierarchyChanged(Transform);
    public override void OnDisable() => Transform.HierarchyChanged(Transform);

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}
