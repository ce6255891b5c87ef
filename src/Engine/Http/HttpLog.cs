#nullable enable
namespace Engine.Http;

public enum HttpLogLevel { All = 0, Warning = 1, Error = 2, None = 3 }

/// <summary>The client's own log: one line for a request that failed. Off with <see cref="HttpLogLevel.None"/>.</summary>
public static class HttpLog
{
    public const HttpLogLevel DefaultLevel = HttpLogLevel.Warning;

    public static HttpLogLevel Level { get; set; } = DefaultLevel;

    internal static void Finished(HttpRequest r)
    {
        if (Level > HttpLogLevel.Warning) return;
        if (r.State == HttpRequestState.Finished || r.State == HttpRequestState.Aborted)
        {
            if (Level == HttpLogLevel.All) Log.Info($"[Http] {r.MethodType} {Where(r.Uri)} {r.State} {r.Response?.StatusCode}");
            return;
        }
        // The address only up to its path: queries may carry values that belong to the caller.
        Log.Warning($"[Http] {r.MethodType} {Where(r.Uri)} {r.State}: {r.Exception?.GetBaseException().Message}");
    }

    static string Where(Uri u) => u.GetLeftPart(UriPartial.Path);
}
