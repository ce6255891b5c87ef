namespace TQ;

/// <summary>
/// Keys (object ids, class names, function names) are appended to a fixed path. Only the reads, which are GETs,
/// may carry a query after a "?"; anywhere else a "?" would cut the key short and send the rest as a query.
/// The HTTP manager refuses the rest of what would move a path (dot segments, backslashes, "#").
/// </summary>
static class BackendKey
{
    public static string WithoutQuery(string key, string operation)
    {
        if (key != null && key.Contains('?'))
            throw new ArgumentException($"{operation}: key \"{key}\" has a '?', which would cut it short", nameof(key));
        return key;
    }
}
