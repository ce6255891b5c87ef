namespace Engine.Timeline;

/// <summary>
/// A timeline: tracks of clips, with one output per track in track order. Its duration is the end of its
/// last clip. Stored as JSON (see <see cref="TimelineJson"/>).
/// </summary>
public sealed class TimelineAsset : EngineObject
{
    public List<TimelineTrack> Tracks { get; } = new();

    public double Duration
    {
        get
        {
            double end = 0;
            foreach (var t in Tracks) end = Math.Max(end, t.End);
            return end;
        }
    }

    public IEnumerable<PlayableBinding> Outputs
    {
        get { foreach (var t in Tracks) yield return new PlayableBinding(t.Name, t); }
    }

    public TimelineTrack AddTrack(string name, TrackKind kind)
    {
        var t = new TimelineTrack(name, kind);
        Tracks.Add(t);
        return t;
    }

    public TimelineTrack FindTrack(string name) => Tracks.Find(t => t.Name == name);

    public static TimelineAsset FromJson(string json) => TimelineJson.Read(json);
    public string ToJson() => TimelineJson.Write(this);
}
