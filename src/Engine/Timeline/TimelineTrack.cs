namespace Engine.Timeline;

/// <summary>A named track of clips. The track itself is the key a director binds an object to.</summary>
public sealed class TimelineTrack : EngineObject
{
    public TimelineTrack(string name, TrackKind kind)
    {
        Name = name ?? "";
        Kind = kind;
    }

    public TrackKind Kind { get; }
    public bool IsAnimationTrack => Kind == TrackKind.Animation;
    public List<TimelineClip> Clips { get; } = new();

    public double End
    {
        get
        {
            double end = 0;
            foreach (var c in Clips) end = Math.Max(end, c.End);
            return end;
        }
    }

    public TimelineClip AddClip(double start, double duration, AnimationClip animation = null, double clipIn = 0)
    {
        var c = new TimelineClip { Start = start, Duration = Math.Max(0, duration), Animation = animation, ClipIn = clipIn };
        Clips.Add(c);
        return c;
    }
}
