namespace TQ;

/// <summary>What a touch selectable tells its listeners.</summary>
public enum SelectEventType
{
    OnSelect = 0,
    OnLongSelected = 1,
    OnDeselect = 2,
    OnLongDeselect = 3,
    OnSelectHit = 4,
}
