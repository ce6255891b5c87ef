using System.Globalization;
using System.Text.Json;

namespace Engine.Platform.Native;

/// <summary>
/// The common step of every desktop stand-in: record the call exactly, then answer it from the behaviour
/// rules: the rule's return value now, its messages on later frames. Message texts may name the call's
/// arguments as {arg0}, {arg1}, ... (inserted JSON-escaped) and the facts {locale}, {timezone} and {notch}.
/// </summary>
public static class NativeResponder
{
    static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static NativeAnswer Respond(string className, string method, params object[] args)
    {
        var call = new NativeCall(className, method, args);
        NativeCallLog.Record(call);
        var answer = NativeBehaviour.Next(className, method);
        if (answer?.Send != null)
            foreach (var m in answer.Send)
                NativeMessageSchedule.Send(new NativeMessage { Object = m.Object, Method = m.Method, Text = Fill(m.Text, call.Args), Frames = m.Frames });
        return answer;
    }

    /// <summary>The rule's return value as the type the caller expects, or the fallback when there is none or it does not fit.</summary>
    public static T Value<T>(NativeAnswer answer, T fallback)
    {
        if (answer?.Returns is not { } e || e.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) return fallback;
        try
        {
            if (typeof(T) == typeof(string) && e.ValueKind == JsonValueKind.String) return (T)(object)Fill(e.GetString(), Array.Empty<object>());
            return e.Deserialize<T>();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"Native behaviour: return value {e.GetRawText()} does not fit {typeof(T).Name}.");
            return fallback;
        }
    }

    internal static string Fill(string text, object[] args)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('{') < 0) return text ?? "";
        for (int i = 0; i < args.Length; i++)
        {
            var token = "{arg" + i.ToString(CultureInfo.InvariantCulture) + "}";
            if (text.Contains(token)) text = text.Replace(token, Escape(args[i]));
        }
        if (text.Contains("{locale}")) text = text.Replace("{locale}", DeviceFacts.Locale);
        if (text.Contains("{timezone}")) text = text.Replace("{timezone}", DeviceFacts.TimeZone);
        if (text.Contains("{notch}")) text = text.Replace("{notch}", DeviceFacts.NotchJson());
        return text;
    }

    static string Escape(object arg)
    {
        var s = arg switch
        {
            null => "",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => arg.ToString(),
        };
        // The inner text of a JSON string, so an argument cannot break the message's JSON.
        var quoted = JsonSerializer.Serialize(s, Relaxed);
        return quoted.Substring(1, quoted.Length - 2);
    }
}
