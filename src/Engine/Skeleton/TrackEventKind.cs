namespace Engine.Skeleton;

/// <summary>What happened to a track entry, in the order the state reports it.</summary>
public enum TrackEventKind
{
    Start,
    Interrupt,
    End,
    Dispose,
    Complete,
    Event,
}
