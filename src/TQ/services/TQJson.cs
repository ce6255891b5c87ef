using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TQ;

/// <summary>The JSON settings of the services: records with public fields, texts written as they are (escaped only where JSON needs it).</summary>
internal static class TQJson
{
    /// <summary>Writes records the way the engine's JSON utility does: public fields in declaration order, compact.</summary>
    public static readonly JsonSerializerOptions Writer = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads records by exact member name; members that are missing keep their defaults.</summary>
    public static readonly JsonSerializerOptions Utility = new()
    {
        IncludeFields = true,
    };

    /// <summary>
    /// Reads a record the way <see cref="Utility"/> does; false with the reason for any text that is not such a
    /// record: bad JSON, a member of the wrong kind, a lone surrogate or other text that does not decode.
    /// </summary>
    public static bool TryReadRecord<T>(string content, out T record, out string error) where T : class
    {
        record = null;
        try
        {
            record = JsonSerializer.Deserialize<T>(content ?? "", Utility);
            error = record == null ? "null" : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or NotSupportedException or FormatException)
        {
            error = e.Message;
        }
        return record != null;
    }

    /// <summary>Reads records matching members by name regardless of case, numbers also from texts.</summary>
    public static readonly JsonSerializerOptions Serialiser = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
