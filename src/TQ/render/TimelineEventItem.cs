namespace TQ;

/// <summary>A timed event of a timeline object, as authored: its name, the stored hash of the name and its time in seconds from the start.</summary>
public struct TimelineEventItem
{
    public string eventName;
    public uint eventHash;
    public double eventTime;
}
