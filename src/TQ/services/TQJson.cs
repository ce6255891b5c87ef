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

    /// <summary>Reads records matching members by name regardless of case, numbers also from texts.</summary>
    public static readonly JsonSerializerOptions Serialiser = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
