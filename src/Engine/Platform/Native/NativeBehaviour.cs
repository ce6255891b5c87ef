using System.Text.Json;

namespace Engine.Platform.Native;

/// <summary>
/// How the desktop stand-ins answer: rules by foreign class and method, read from the built-in defaults
/// (which let the game run on a desktop), then the behaviour file named by the setting
/// "Native.BehaviourFile", then the JSON text of the setting "Native.Behaviour". A later rule for the same
/// class and method replaces an earlier one.
/// </summary>
public static class NativeBehaviour
{
    public const string FileSetting = "Native.BehaviourFile";
    public const string InlineSetting = "Native.Behaviour";

    sealed class Document
    {
        public List<NativeRule> Rules { get; set; } = new();
    }

    static readonly JsonSerializerOptions options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    static readonly Dictionary<(string, string), NativeRule> rules = new();

    /// <summary>Fresh rules for a new run of the engine.</summary>
    public static void Load()
    {
        lock (rules)
        {
            rules.Clear();
            Merge(DefaultNativeBehaviour.Json, "built-in defaults");
            var file = AppConfig.GetString(FileSetting);
            if (!string.IsNullOrEmpty(file))
            {
                try { Merge(File.ReadAllText(file), file); }
                catch (IOException e) { Log.Error($"Native behaviour file unreadable: {e.Message}"); }
                catch (UnauthorizedAccessException e) { Log.Error($"Native behaviour file unreadable: {e.Message}"); }
            }
            var inline = AppConfig.GetString(InlineSetting);
            if (!string.IsNullOrEmpty(inline)) Merge(inline, InlineSetting);
        }
    }

    /// <summary>Adds rules from a JSON text; a text that does not read is reported and changes nothing.</summary>
    public static bool Use(string json) => Merge(json, "script");

    static bool Merge(string json, string source)
    {
        Document doc;
        try { doc = JsonSerializer.Deserialize<Document>(json, options); }
        catch (JsonException e)
        {
            Log.Error($"Native behaviour from {source} is not valid: {e.Message}");
            return false;
        }
        if (doc?.Rules == null) return true;
        lock (rules)
        {
            foreach (var r in doc.Rules)
            {
                if (string.IsNullOrEmpty(r.Class) || string.IsNullOrEmpty(r.Method)) continue;
                r.Answers ??= new List<NativeAnswer>();
                rules[(r.Class, r.Method)] = r;
            }
        }
        return true;
    }

    /// <summary>The answer to this call of the method, or none when no rule names it.</summary>
    public static NativeAnswer Next(string className, string method)
    {
        lock (rules) return rules.TryGetValue((className, method), out var r) ? r.Next() : null;
    }
}
