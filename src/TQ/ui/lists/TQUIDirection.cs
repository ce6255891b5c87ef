namespace TQ;

/// <summary>The scroll axis of a recycling scroll view; a line is a row in vertical mode and a column in horizontal mode.</summary>
public enum TQUIDirection
{
    Vertical = 0,
    Horizontal = 1,
}
