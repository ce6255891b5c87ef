/*
 * Passes reads and writes straight to the engine's stored settings and keeps no copy of its own.
 * The general methods take the caller's key; the named pairs at the end bind one fixed key each,
 * so writer and reader cannot drift apart.
 */
using Engine;

namespace TQ;

/// <summary>Typed access to the engine's stored settings, with the system's fixed keys.</summary>
public class LocalData
{
    /// <summary>
    /// These texts are the stored keys themselves: changing one leaves values saved under the old
    /// key unread.
    /// </summary>
    public const string DEVICE_QUALITY_CACHE = "DEVICE_QUALITY_CACHE";
    public const string PROTO_PATH = "PROTO_PATH";
    public const string CURRCANVAS_PATH = "CURRCANVAS_PATH";

    public static void SetString(string key, string value) => StoredSettings.SetString(key, value);
    public static string GetString(string key) => StoredSettings.GetString(key, "");
    public static string GetString(string key, string defaultValue) => StoredSettings.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => StoredSettings.SetInt(key, value);
    /// <summary>
    /// A missing key and a stored 0 read alike; HasKey tells them apart. GetFloat behaves the same
    /// way.
    /// </summary>
    public static int GetInt(string key) => StoredSettings.GetInt(key, 0);
    public static void SetFloat(string key, float value) => StoredSettings.SetFloat(key, value);
    public static float GetFloat(string key) => StoredSettings.GetFloat(key, 0f);
    public static bool HasKey(string key) => StoredSettings.HasKey(key);
    public static void DelKey(string key) => StoredSettings.DeleteKey(key);

    public static void SetDeviceQualityCache(string value) => SetString(DEVICE_QUALITY_CACHE, value);
    public static string GetDeviceQualityCache() => GetString(DEVICE_QUALITY_CACHE);
    public static void SetProtoPath(string value) => SetString(PROTO_PATH, value);
    public static string GetProtoPath() => GetString(PROTO_PATH);
    public static void SetCurrentCanvasName(string value) => SetString(CURRCANVAS_PATH, value);
    public static string GetCurrentCanvasName() => GetString(CURRCANVAS_PATH);
}
