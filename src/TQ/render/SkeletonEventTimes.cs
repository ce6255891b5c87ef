namespace TQ;

/// <summary>The event key times of a skeleton animation, event timeline by event timeline in authored order, each in key order.</summary>
internal static class SkeletonEventTimes
{
    public static List<float> Of(SkeletonData data, string animation)
    {
        var times = new List<float>();
        var a = data?.FindAnimation(animation);
        if (a == null) return times;
        foreach (var timeline in a.Timelines)
            if (timeline is EventTimeline events)
                foreach (var e in events.Events) times.Add(e.Time);
        return times;
    }
}
