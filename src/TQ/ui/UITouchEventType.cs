namespace TQ;

/// <summary>What a touch component reports to its script callback (as a number), and the drag directions.</summary>
public enum UITouchEventType
{
    Unknown = 0,
    Down = 1,
    Drag = 2,
    UpInside = 3,
    UpOutside = 4,
    DragCancelUp = 5,
    Cancel = 6,
    DragUp = 7,
    DragDown = 8,
    DragLeft = 9,
    DragRight = 10,
}
