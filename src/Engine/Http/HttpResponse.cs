#nullable enable
using System.Text;

namespace Engine.Http;

/// <summary>What the server answered: status, headers and the body (unless it was streamed to a handler).</summary>
public sealed class HttpResponse
{
    readonly Dictionary<string, List<string>> headers;
    string? text;

    internal HttpResponse(Uri currentUri, int statusCode, string message, Version version,
        Dictionary<string, List<string>> headers, byte[] data, bool isStreamed)
    {
        CurrentUri = currentUri;
        StatusCode = statusCode;
        Message = message ?? "";
        HttpVersion = version;
        this.headers = headers;
        Data = data;
        IsStreamed = isStreamed;
    }

    public Uri CurrentUri { get; }
    public int StatusCode { get; }
    public string Message { get; }
    public Version HttpVersion { get; }

    /// <summary>200 to 299 (206 included) or 304.</summary>
    public bool IsSuccess => (StatusCode >= 200 && StatusCode <= 299) || StatusCode == 304;

    /// <summary>Response and content headers by name, any case.</summary>
    public IReadOnlyDictionary<string, List<string>> Headers => headers;

    /// <summary>The body; empty when it went to a streaming handler.</summary>
    public byte[] Data { get; }
    public bool IsStreamed { get; }

    /// <summary>The body as UTF-8 text.</summary>
    public string DataAsText => text ??= Data == null ? "" : Encoding.UTF8.GetString(Data);

    public string? GetFirstHeaderValue(string name)
        => headers.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;

    public List<string>? GetHeaderValues(string name)
        => headers.TryGetValue(name, out var values) ? values : null;

    public bool HasHeader(string name) => headers.ContainsKey(name);

    public override string ToString() => $"{StatusCode} {Message}";
}
