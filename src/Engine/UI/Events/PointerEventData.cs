namespace Engine.UI.Events;

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// One pointer (a finger, or a mouse button) as the event system tracks it across frames: where it is and was
/// pressed, what it pressed, drags and hovers, and whether a release would still click. Positions are screen
/// pixels, origin bottom-left, y up.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>An event for the current event system (scripts and tests that call a handler themselves).</summary>
    public PointerEventData() : base(EventSystem.Current) { }

    /// <summary>A finger's id, or -1, -2, -3 for the left, right and middle mouse button.</summary>
    public int PointerId { get; set; }
    public InputButton Button { get; set; }

    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The deepest object under the pointer that enter and exit were sent for.</summary>
    public SceneObject PointerEnter { get; set; }
    /// <summary>The object that took the press (its pointer-down or click handler).</summary>
    public SceneObject PointerPress { get; set; }
    public SceneObject LastPress { get; private set; }
    /// <summary>The object actually hit by the press, handler or not.</summary>
    public SceneObject RawPointerPress { get; set; }
    /// <summary>The object that takes the drags of this press.</summary>
    public SceneObject PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is over that were sent enter (without exit yet).</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public double ClickTime { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }

    /// <summary>The camera of the canvas the press hit (none for a screen-overlay canvas).</summary>
    public Camera PressEventCamera => PointerPressRaycast.Module?.EventCamera;
    public Camera EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.SqrMagnitude > 0f;
    public bool IsScrolling() => ScrollDelta.SqrMagnitude > 0f;

    internal void SetPointerPress(SceneObject press)
    {
        if (!ReferenceEquals(PointerPress, press)) LastPress = PointerPress;
        PointerPress = press;
    }

    public override string ToString() =>
        $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} enter {PointerEnter?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"} dragging {Dragging} click {EligibleForClick}";
}
