namespace Engine.UI;

/// <summary>Nine places in a rectangle; the column is the value mod 3, the row the value div 3 (0 upper).</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}
