namespace Engine;

/// <summary>What a pointer event carries. Positions are screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int button;
    /// <summary>A finger's id, or -1, -2, -3 for the mouse buttons.</summary>
    public int pointerId;
    public SceneObject pointerEnter;
    public SceneObject pointerPress;
    public SceneObject rawPointerPress;
    public bool eligibleForClick;
    public bool used;

    public void Use() => used = true;
}
