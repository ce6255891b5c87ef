namespace Engine.Skeleton;

/// <summary>
/// One key of an event timeline: the event, its time in the animation and its payload. Keys are made when
/// the data loads and handed to listeners as they are, so firing an event allocates nothing.
/// </summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(SkeletonEventData data, float time)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Time = time;
        Int = data.Int;
        Float = data.Float;
        String = data.String;
    }

    public SkeletonEventData Data { get; }
    public string Name => Data.Name;
    public float Time { get; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string String { get; init; }

    public override string ToString() => $"{Name}@{Time}";
}
