/*
 * Turns the version server's JSON into plain fields. Parse accepts only an object at the root and
 * sends each known key through Text, Long or Urls, which tolerate unexpected value kinds instead
 * of throwing. Text that can't be used as a whole is logged and gives null, so callers must test
 * the result.
 */
using System.Text.Json;

namespace TQ;

/// <summary>The version server's answer, as the scripts hand it to the launch chain.</summary>
[Serializable]
public class TQVersionInfo
{
    public string min_version;
    public string latest_version;
    public string version;
    public string store_url;
    public string env;
    public string cdn_url;
    public List<Dictionary<string, string>> game_urls = new();
    public long open_at;
    public long now;
    public string notice;

    /// <summary>Missing keys leave their field empty; other keys are ignored; text that is not an object gives none.</summary>
    public static TQVersionInfo Parse(string json)
    {
        var info = new TQVersionInfo();
        JsonDocument doc;
        // Null is parsed as empty text, which is not valid JSON, so it takes the same logged path
        // to null.
        try { doc = JsonDocument.Parse(json ?? ""); }
        catch (JsonException e)
        {
            TQLog.LogError("[GameLaunch] version answer is not JSON: {0}", e.Message);
            return null;
        }
        // The values copied into info are ordinary strings and numbers, so they outlive the
        // document disposed here.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                TQLog.LogError("[GameLaunch] version answer is not a JSON object");
                return null;
            }
            // Keys are taken in document order, so the last of a repeated key wins.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "min_version": info.min_version = Text(p.Value); break;
                    case "latest_version": info.latest_version = Text(p.Value); break;
                    case "version": info.version = Text(p.Value); break;
                    case "store_url": info.store_url = Text(p.Value); break;
                    case "env": info.env = Text(p.Value); break;
                    case "cdn_url": info.cdn_url = Text(p.Value); break;
                    case "notice": info.notice = Text(p.Value); break;
                    case "open_at": info.open_at = Long(p.Value); break;
                    case "now": info.now = Long(p.Value); break;
                    case "game_urls": info.game_urls = Urls(p.Value); break;
                }
            }
        }
        return info;
    }

    /// <summary>
    /// Keeps non-string values as their JSON text: 3 becomes "3" and true becomes "true".
    /// </summary>
    static string Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => e.GetRawText(),
    };

    /// <summary>
    /// Accepts 1700 and "1700" alike; a fraction such as 1.5, a number too large for long or
    /// another kind gives 0.
    /// </summary>
    static long Long(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) ? v
        : e.ValueKind == JsonValueKind.String && long.TryParse(e.GetString(), out v) ? v : 0;

    static List<Dictionary<string, string>> Urls(JsonElement e)
    {
        var list = new List<Dictionary<string, string>>();
        // Never returns null: anything but an array gives an empty list, and array items that are
        // not objects are skipped.
        if (e.ValueKind != JsonValueKind.Array) return list;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) continue;
            var map = new Dictionary<string, string>();
            foreach (var p in item.EnumerateObject()) map[p.Name] = Text(p.Value);
            list.Add(map);
        }
        return list;
    }
}
