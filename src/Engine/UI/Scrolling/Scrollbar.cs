/*
 * Pointer events become a value between 0 and 1, and that value becomes the handle's anchors.
 * Press and drag both go through UpdateDrag, which measures the pointer inside the handle's parent
 * and passes the result to Set. Set stores it, and on a change calls UpdateVisuals before any
 * listener hears of it, so listeners find the handle already moved. The parent's rectangle is the
 * track.
 */
namespace Engine.UI.Scrolling;

/// <summary>
/// A bar with a handle whose length is <see cref="Size"/> of the bar and whose place is <see cref="Value"/>
/// (0 to 1, optionally in whole steps). Pressing the bar beside the handle jumps there; dragging moves it.
/// Every change of the value is raised through <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Scrollbar : UIBehaviour, IPointerDownHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    RectTransform handleRect;
    Direction direction = Direction.LeftToRight;
    float value, size = 0.2f;
    int numberOfSteps;
    /// <summary>
    /// Pointer's distance from the handle's centre when the drag began, in the handle's local
    /// units; zero when the handle was not grabbed.
    /// </summary>
    Vector2 offset;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The handle; its anchors follow the value and size.</summary>
    public RectTransform HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public Direction BarDirection { get => direction; set { if (direction == value) return; direction = value; UpdateVisuals(); } }

    public float Value
    {
        get
        {
            float v = value;
            // Snaps to the nearest of the evenly spaced positions: with 5 steps, 0.6 * 4 = 2.4
            // rounds to 2 and reads as 0.5.
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>
    /// A new size moves the anchors but raises no value event.
    /// </summary>
    public float Size { get => size; set { float s = Mathf.Clamp01(value); if (size == s) return; size = s; UpdateVisuals(); } }

    /// <summary>0 for a continuous value; else the count of positions (at most 11).</summary>
    public int NumberOfSteps { get => numberOfSteps; set { int n = Math.Clamp(value, 0, 11); if (numberOfSteps == n) return; numberOfSteps = n; Set(this.value, true); } }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    void Set(float input, bool notify)
    {
        float current = value;
        // The field keeps the unrounded input; steps are applied only on reading.
        value = Mathf.Clamp01(input);
        if (current == Value && !float.IsNaN(current)) return;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(Value);
    }

    int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    public override void OnEnable() => UpdateVisuals();

    protected internal override void OnRectTransformDimensionsChange() => UpdateVisuals();

    void UpdateVisuals()
    {
        if (handleRect is null || !handleRect.Alive) return;
        // The cross axis keeps anchors 0 to 1, so the handle spans the bar's thickness.
        var aMin = Vector2.Zero;
        var aMax = Vector2.One;
        // The handle travels only the room it leaves free. Value 0.25 with size 0.2 gives 0.2, so
        // anchors 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float movement = Mathf.Clamp01(Value) * (1 - size);
        if (Reversed)
        {
            aMin[Axis] = 1 - movement - size;
            aMax[Axis] = 1 - movement;
        }
        else
        {
            aMin[Axis] = movement;
            aMax[Axis] = movement + size;
        }
        handleRect.AnchorMin = aMin;
        handleRect.AnchorMax = aMax;
    }

    RectTransform Container => handleRect?.Parent as RectTransform;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || handleRect is null) return;
        // A press on the handle must not move it; OnBeginDrag records where it was grabbed.
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position, eventData.EnterEventCamera)) return;
        offset = Vector2.Zero;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold, the handle follows even the smallest drag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || handleRect is null) return;
        offset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position, eventData.EnterEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.Position, eventData.PressEventCamera, out var local))
            offset = local - handleRect.Rect.Center;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || handleRect is null) return;
        UpdateDrag(eventData);
    }

    void UpdateDrag(PointerEventData eventData)
    {
        var container = Container;
        if (container is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = container.Rect;
        // Gives the lower corner of the handle's anchored box, measured from the track's corner.
        // Size minus SizeDelta is the part the anchors span. On a 100 wide track with size 0.2 and
        // no SizeDelta, a pointer at 50 gives 40, and 40 / 80 is 0.5.
        var handleCorner = local - offset - r.Position - (handleRect.Rect.Size - handleRect.SizeDelta) * 0.5f;
        float remaining = (Axis == 0 ? r.Width : r.Height) * (1 - size);
        // A handle filling the track has no travel, and the division below needs a positive
        // length.
        if (remaining <= 0) return;
        float v = handleCorner[Axis] / remaining;
        // Set clamps, so a pointer beyond either end holds the value at 0 or 1.
        Set(Reversed ? 1f - v : v, true);
    }
}
