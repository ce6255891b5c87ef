namespace Engine.Timeline;

/// <summary>A span of a track: where it starts, how long it lasts, where in its animation it begins (clip-in).</summary>
public sealed class TimelineClip
{
    public double Start { get; set; }
    public double Duration { get; set; }
    public double ClipIn { get; set; }
    public string DisplayName { get; set; } = "";
    /// <summary>The animation an animation track's clip plays; none on other tracks.</summary>
    public AnimationClip Animation { get; set; }

    public double End => Start + Duration;
    public bool Covers(double time) => time >= Start && time < End;
}
