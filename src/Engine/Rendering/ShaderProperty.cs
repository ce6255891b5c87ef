namespace Engine.Rendering;

/// <summary>
/// Shader property names interned to ids that stay the same for the whole process, so per-frame code sets
/// values by number. Ids start at 1; 0 is never a property.
/// </summary>
public static class ShaderProperty
{
    static readonly object gate = new();
    static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    static readonly List<string> names = new() { "" };

    public static int ToId(string name)
    {
        name ??= "";
        lock (gate)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    /// <summary>The name an id was made from; "" for an id never handed out.</summary>
    public static string NameOf(int id)
    {
        lock (gate) return id > 0 && id < names.Count ? names[id] : "";
    }

    // Values the engine provides to every draw.
    public static readonly int MainTex = ToId("_MainTex");
    public static readonly int MainTexST = ToId("_MainTex_ST");
    public static readonly int MainTexTexelSize = ToId("_MainTex_TexelSize");
    public static readonly int Color = ToId("_Color");
    public static readonly int Time = ToId("_Time");
    public static readonly int ScreenParams = ToId("_ScreenParams");
    public static readonly int ClipRect = ToId("_ClipRect");
}
