using System.Text.Json;

namespace Engine.Platform.Native;

/// <summary>The JSON text of an SDK stand-in's event message; every member is optional.</summary>
public sealed class NativeEventText
{
    static readonly JsonSerializerOptions options = new() { PropertyNameCaseInsensitive = true };

    public string AdUnitId { get; set; }
    public AdInfo AdInfo { get; set; }
    public AdErrorInfo ErrorInfo { get; set; }
    public AdReward Reward { get; set; }
    public string CountryCode { get; set; }
    public bool Success { get; set; }
    public string Data { get; set; }
    public int StatusCode { get; set; }
    public string Error { get; set; }
    public Dictionary<string, JsonElement> Info { get; set; }
    public bool LoggedIn { get; set; }
    public string Token { get; set; }
    public string UserId { get; set; }
    /// <summary>Seconds from now until the token expires; negative for a token already expired.</summary>
    public double ExpiresIn { get; set; }

    /// <summary>Reads an event text; one that does not read is logged and gives none, so the event is dropped.</summary>
    public static NativeEventText Read(string sdk, string eventName, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new NativeEventText();
        try { return JsonSerializer.Deserialize<NativeEventText>(text, options) ?? new NativeEventText(); }
        catch (JsonException e)
        {
            Log.Error($"{sdk} event {eventName} dropped: its text is not a JSON object ({e.Message}).");
            return null;
        }
    }
}
