namespace Engine.Timeline;

/// <summary>
/// Directors in prefabs and scenes: {"type": "PlayableDirector", "timeline": an asset reference,
/// "extrapolationMode": "Hold" | "Loop" | "None", "playOnAwake"}. Bindings are the scripts' to make.
/// </summary>
public static class TimelinePrefabs
{
    public static void Register() => PrefabComponents.Register("PlayableDirector", (o, d, b) =>
    {
        var director = o.AddComponent<PlayableDirector>();
        if (d.TryGetProperty("timeline", out var t)) director.PlayableAsset = AssetReferences.Resolve<TimelineAsset>(b, t);
        var mode = ContentJson.String(d, "extrapolationMode");
        if (mode != null)
            director.ExtrapolationMode = Enum.TryParse<DirectorWrapMode>(mode, false, out var m) && Enum.IsDefined(m) ? m
                : throw new FormatException($"\"extrapolationMode\": no mode named \"{mode}\".");
        director.PlayOnAwake = ContentJson.Bool(d, "playOnAwake", false);
        director.Enabled = ContentJson.Bool(d, "enabled", true);
    });
}
