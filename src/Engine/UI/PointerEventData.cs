namespace Engine.UI;

/// <summary>What a pointer event carries. Positions are screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int Button;
    /// <summary>A finger's id, or -1, -2, -3 for the mouse buttons.</summary>
    public int PointerId;
    public SceneObject PointerEnter;
    public SceneObject PointerPress;
    public SceneObject RawPointerPress;
    public bool EligibleForClick;
    public bool Used;

    public void Use() => Used = true;
}
