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

    public const string FileName = "tq.config.json";

    internal static void Load(RuntimeOptions options)
    {
        lock (gate)
        {
            values.Clear();
            var file = Path.Combine(Application.DataPath, FileName);
            if (File.Exists(file))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(file));
                    foreach (var p in doc.RootElement.EnumerateObject())
                        values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
                }
                catch (Exception e) { Log.Error($"{FileName} unreadable: {e.Message}"); }
            }
            var args = options.Arguments ?? Array.Empty<string>();
            for (int i = 0; i + 1 < args.Length; i++)
            {
                if (args[i] != "--set") continue;
                var kv = args[i + 1];
                int eq = kv.IndexOf('=');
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
        int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static long GetLong(string key, long defaultValue) =>
        long.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static double GetDouble(string key, double defaultValue) =>
        double.TryParse(GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static bool GetBool(string key, bool defaultValue) =>
        GetString(key)?.Trim().ToLowerInvariant() switch
        {
            "true" or "1" or "yes" => true,
            "false" or "0" or "no" => false,
            _ => defaultValue,
        };

    public static void Set(string key, string value)
    {
        lock (gate)
        {
            if (value == null) values.Remove(key);
            else values[key] = value;
        }
    }
}
