namespace Engine.Timeline;

/// <summary>One output of a timeline: its stream name (the track's name) and its source object (the track).</summary>
public readonly struct PlayableBinding
{
    public PlayableBinding(string streamName, TimelineTrack sourceObject)
    {
        StreamName = streamName;
        SourceObject = sourceObject;
    }

    public string StreamName { get; }
    public TimelineTrack SourceObject { get; }
    public bool IsAnimation => SourceObject != null && SourceObject.IsAnimationTrack;
}
