/*
 * Keeps settings as text in one table and converts them to a type only when they are read. Load
 * empties the table and fills it source by source, a later one overwriting equal keys, so the
 * run's options win. The typed getters each pass a parser to Typed, which falls back to the
 * caller's default. One lock guards both the table and the set of keys already warned about.
 * Application.DataPath has to be set before Load, which looks for the file there.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Platform;

/// <summary>
/// Deployment settings: keys, addresses, limits and secrets that are not compiled in. Read from
/// "tq.config.json" in the data folder, then "--set key=value" arguments, then the options of the run.
/// </summary>
public static class AppConfig
{
    static readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    static readonly object gate = new();
    static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public const string FileName = "tq.config.json";

    internal static void Clear()
    {
        lock (gate)
        {
            values.Clear();
            warned.Clear();
        }
    }

    internal static void Load(RuntimeOptions options)
    {
        lock (gate)
        {
            values.Clear();
            warned.Clear();
            var file = Path.Combine(Application.DataPath, FileName);
            if (File.Exists(file))
            {
                // The text is parsed whole before any value is stored, so malformed JSON adds
                // nothing and loading goes on with the arguments.
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(file));
                    // Strings lose their quotes and other kinds keep their JSON text, so both 5
                    // and "5" are stored as 5 and GetInt reads either.
                    foreach (var p in doc.RootElement.EnumerateObject())
                        values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
                }
                catch (Exception e) { Log.Error($"{FileName} unreadable: {e.Message}"); }
            }
            var args = options.Arguments ?? Array.Empty<string>();
            // The bound leaves room for a value after the flag, so a trailing "--set" is ignored.
            for (int i = 0; i + 1 < args.Length; i++)
            {
                if (args[i] != "--set") continue;
                var kv = args[i + 1];
                int eq = kv.IndexOf('=');
                // Only the first '=' splits: "a=b=c" sets a to "b=c", "a=" stores empty text, and
                // "=b" is skipped.
                if (eq > 0) values[kv[..eq]] = kv[(eq + 1)..];
            }
            if (options.Config != null)
                foreach (var (k, v) in options.Config) values[k] = v;
        }
    }

    public static bool Has(string key) { lock (gate) return values.ContainsKey(key); }

    public static string GetString(string key, string defaultValue = null)
    {
        lock (gate) return values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static int GetInt(string key, int defaultValue) =>
        Typed(key, defaultValue, "a whole number",
            t => (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v), v));

    public static long GetLong(string key, long defaultValue) =>
        Typed(key, defaultValue, "a whole number",
            t => (long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v), v));

    /// <summary>
    /// The invariant culture keeps the point as decimal sign on every machine; "1,000" does not
    /// parse and gives the default.
    /// </summary>
    public static double GetDouble(string key, double defaultValue) =>
        Typed(key, defaultValue, "a number",
            t => (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v), v));

    public static bool GetBool(string key, bool defaultValue) =>
        Typed(key, defaultValue, "a flag (true or false, 1 or 0, yes or no)", t => t.Trim().ToLowerInvariant() switch
        {
            "true" or "1" or "yes" => (true, true),
            "false" or "0" or "no" => (true, false),
            _ => (false, false),
        });

    // A value that does not read as its kind gives the default, and says so once per setting.
    static T Typed<T>(string key, T defaultValue, string kind, Func<string, (bool ok, T value)> read)
    {
        string text = GetString(key);
        if (text == null) return defaultValue;
        var (ok, value) = read(text);
        if (ok) return value;
        bool first;
        // Add is true only for a key not yet in the set; the lock is released before logging.
        lock (gate) first = warned.Add(key);
        if (first) Log.Warning($"Setting {key}={text} is not {kind}; using {Shown(defaultValue)}.");
        return defaultValue;
    }

    static string Shown<T>(T value) => value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "nothing",
    };

    public static void Set(string key, string value)
    {
        lock (gate)
        {
            // Forgetting the key lets a new unreadable value warn again.
            warned.Remove(key);
            if (value == null) values.Remove(key);
            else values[key] = value;
        }
    }
}
