using System.Text.Json;

namespace Engine.Platform.Native;

/// <summary>JSON values as plain values: text, whole numbers as long, other numbers as double, bool, lists and maps.</summary>
public static class JsonValues
{
    public static object ToObject(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Array => e.EnumerateArray().Select(ToObject).ToList(),
        JsonValueKind.Object => ToMap(e),
        _ => null,
    };

    public static Dictionary<string, object> ToMap(JsonElement e)
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject()) map[p.Name] = ToObject(p.Value);
        return map;
    }

    /// <summary>Reads a JSON object into a map; throws <see cref="JsonException"/> for any other text.</summary>
    public static Dictionary<string, object> ParseObject(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected a JSON object");
        return ToMap(doc.RootElement);
    }

    /// <summary>Reads a JSON object into a map of texts: strings as they are, other values in their JSON form.</summary>
    public static Dictionary<string, string> ParseTextObject(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected a JSON object");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
            map[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Null => null,
                _ => p.Value.GetRawText(),
            };
        return map;
    }

}
