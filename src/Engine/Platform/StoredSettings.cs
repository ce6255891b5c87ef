/*
 * Keeps the preferences in one in-memory dictionary, which Open fills from the file and Save
 * writes back. Each value is wrapped in a one-property object named s, i or f after the type it
 * was set with, and a getter looks only under its own name. Setters and deletes just mark the
 * store dirty; the disk is written by Save, called directly or through AutoSave. The dictionary is
 * used under one lock, but the file write runs outside it, so a slow disk does not hold up
 * readers.
 */
#nullable enable
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Platform;

/// <summary>
/// The device's key-value preferences. Kept as JSON in the persistent folder, written atomically
/// (temporary file, then rename) and readable by the owner only. A read of the wrong type gives the default.
/// </summary>
public static class StoredSettings
{
    static readonly object gate = new();
    static Dictionary<string, JsonNode> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Null while no file is open: values can still be set and read in memory, but Save then does
    /// nothing.
    /// </summary>
    static string? filePath;
    static bool dirty;
    static double lastSave;

    public static string? FilePath => filePath;

    internal static void Open(string path)
    {
        lock (gate)
        {
            filePath = path;
            values = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
            dirty = false;
            // The path is already set, so a first run without a file starts empty and the first
            // save creates it.
            if (!File.Exists(path)) return;
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
                if (root == null) return;
                // A node can have only one parent and these still belong to root, hence the clone.
                foreach (var (k, v) in root) if (v != null) values[k] = v.DeepClone();
            }
            catch (Exception e)
            {
                // A damaged file must not stop the game; it is kept aside for inspection.
                Log.Error($"Stored settings unreadable ({e.Message}); starting empty.");
                try { File.Move(path, path + ".bad", true); } catch (IOException) { }
            }
        }
    }

    // A stopped runtime has no settings file; what was not saved by then is dropped, as a fresh open would.
    internal static void Close()
    {
        lock (gate)
        {
            filePath = null;
            values = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
            dirty = false;
        }
    }

    static void Put(string key, JsonNode node)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        lock (gate) { values[key] = node; dirty = true; }
    }

    public static void SetString(string key, string value) => Put(key, new JsonObject { ["s"] = value ?? "" });
    /// <summary>
    /// Replaces the whole wrapper: after SetInt("n", 3) the entry is {"i":3}, so GetFloat("n", 1f)
    /// gives 1, not 3.
    /// </summary>
    public static void SetInt(string key, int value) => Put(key, new JsonObject { ["i"] = value });
    public static void SetFloat(string key, float value) => Put(key, new JsonObject { ["f"] = value });

    static JsonNode? Get(string key, string kind)
    {
        if (key == null) return null;
        // The caller reads the node after the lock is released; stored nodes are replaced, not
        // edited, so its value does not change meanwhile.
        lock (gate) return values.TryGetValue(key, out var n) && n is JsonObject o && o.TryGetPropertyValue(kind, out var v) ? v : null;
    }

    public static string GetString(string key, string defaultValue = "") =>
        Get(key, "s") is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Get(key, "i") is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Get(key, "f") is JsonValue v && v.TryGetValue(out float f) ? f : defaultValue;

    public static bool HasKey(string key)
    {
        if (key == null) return false;
        lock (gate) return values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate) { if (values.Remove(key)) dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (gate) { values.Clear(); dirty = true; }
    }

    /// <summary>Writes the settings now if anything changed.</summary>
    public static void Save()
    {
        string text;
        string path;
        lock (gate)
        {
            if (!dirty || filePath == null) return;
            var root = new JsonObject();
            // Without the clone the stored node would become root's child, and the next save would
            // throw on giving it a second parent.
            foreach (var (k, v) in values) root[k] = v.DeepClone();
            text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            path = filePath;
            // Cleared together with the snapshot, so a change made during the write sets it again
            // and is saved next time.
            dirty = false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            using (var w = new StreamWriter(fs)) w.Write(text);
            // The create mode applies only when the file is new; a temporary file left by an
            // earlier run keeps its old mode until this call.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, path, true);
        }
        catch (Exception e)
        {
            // Puts the flag back so a later save tries again.
            lock (gate) dirty = true;
            Log.Error("Stored settings could not be written: " + e.Message);
        }
    }

    /// <summary>Called by the frame pump: writes changes at most once a second.</summary>
    internal static void AutoSave()
    {
        if (!dirty) return;
        double now = Runtime.Clock.Now;
        if (now - lastSave < 1.0) return;
        // Set before the write, so a failing disk is tried once a second and not every frame.
        // After an automatic save at 10.0, a change at 10.2 waits for the first call at 11.0 or
        // later.
        lastSave = now;
        Save();
    }
}
