using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Engine;

namespace TQ;

/// <summary>Small services that the scripts call: hashes, paths, objects, colours and the special-character test.</summary>
public static partial class Utils
{
    public const uint HASH_SEED = 31;
    public const string FORWARD_SLASH = "/";

    const string SpecialCharPattern = "[【】\\[\\]\\^\\*×―%＠@＃#\\$…&￥=<>《》:：•·~；;\\\\/\\{\\}‘’“”`'\"]";


    public static string DefaultSpecialPatternStr = SpecialCharPattern;
    public static string CustomSpecialPatternStr = SpecialCharPattern;

    /// <summary>hash × 31 + the low byte of each UTF-16 unit, wrapping at 32 bits.</summary>
    public static uint BKDRHash(string name)
    {
        uint hash = 0;
        if (name == null) return hash;
        foreach (char c in name) hash = unchecked(hash * HASH_SEED + (uint)(c & 0xFF));
        return hash;
    }

    public static bool IsNull(EngineObject o) => o == null;

    public static Component TQGetComponent(SceneObject go, Type componentType)
    {
        if (go == null || componentType == null) return null;
        return go.GetComponent(componentType);
    }

    /// <summary>Prefixes the path with the names from the node up to and including <paramref name="parentTrans"/> (or the root).</summary>
    public static void GetTransformPath(Transform trans, Transform parentTrans, ref string path)
    {
        for (var t = trans; t != null; t = t.Parent)
        {
            path = string.IsNullOrEmpty(path) ? t.Name : t.Name + FORWARD_SLASH + path;
            if (parentTrans != null && t == parentTrans) break;
        }
    }

    /// <summary>The part of a file path from the first "Assets/" that has something before it.</summary>
    public static string GetAssetPathByFullPath(string fullPath)
    {
        if (fullPath == null) throw new ArgumentNullException(nameof(fullPath));
        // Each line loses what stands before its first "Assets/" that has text both before and after it. A
        // lazy pattern would say the same, but in time that grows with the square of a long line.
        var lines = fullPath.Replace('\\', '/').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            for (int at = line.IndexOf("Assets/", 1, StringComparison.Ordinal); at > 0; at = line.IndexOf("Assets/", at + 1, StringComparison.Ordinal))
                if (at + "Assets/".Length < line.Length) { lines[i] = line[at..]; break; }
        }
        return string.Join('\n', lines);
    }

    /// <summary>The last IPv4 address of all interfaces, or "" when there is none.</summary>
    public static string GetIP()
    {
        string last = "";
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var ua in ni.GetIPProperties().UnicastAddresses)
                    if (ua.Address.AddressFamily == AddressFamily.InterNetwork) last = ua.Address.ToString();
        }
        catch (NetworkInformationException e) { TQLog.LogWarning("GetIP: {0}", e.Message); }
        return last;
    }

    public static List<string> GetStringConfigPathList() => new();

    /// <summary>The colour of "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name; what the parse produced either way.</summary>
    public static Color ParseHtmlString(string htmlString)
    {
        HtmlColor.TryParse(htmlString, out var c);
        return c;
    }

    /// <summary>Milliseconds since the machine started.</summary>
    public static int GetEnvironmentTickCount() => Environment.TickCount;

    public static bool IsSpecialChar(string str, bool useDefaultPattern) =>
        Regex.IsMatch(str, useDefaultPattern ? DefaultSpecialPatternStr : CustomSpecialPatternStr);

    /// <summary>
    /// The value at a dotted path of the script environment's globals ("a.b.c") converted to T; the default of
    /// T when there is no environment yet or nothing at that path. A value that cannot become T is an error.
    /// </summary>
    public static T GetLuaInPath<T>(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("GetLuaInPath needs a path", nameof(path));
        var env = LuaManager.instance?.luaEnv;
        if (env == null || env.IsClosed) return default;
        try { return env.GetInPath<T>(path); }
        catch (Engine.Scripting.LuaBindingException e)
        {
            throw new InvalidCastException($"GetLuaInPath(\"{path}\"): {e.Message}", e);
        }
    }
}
