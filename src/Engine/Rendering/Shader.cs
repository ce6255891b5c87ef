namespace Engine.Rendering;

/// <summary>
/// A named program: declared properties with defaults, a render queue and numbered passes. Shaders are found
/// by name in the <see cref="ShaderLibrary"/>; a name nobody registered finds none.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>Queues at or below this draw as opaque geometry, front to back.</summary>
    public const int OpaqueQueueLimit = 2500;
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    public Shader(string name, IReadOnlyList<ShaderPass> passes, IReadOnlyList<ShaderPropertyDefinition> properties = null, int renderQueue = GeometryQueue)
    {
        Name = name ?? "";
        Passes = passes ?? Array.Empty<ShaderPass>();
        Properties = properties ?? Array.Empty<ShaderPropertyDefinition>();
        RenderQueue = renderQueue;
    }

    /// <summary>Whether the engine may merge consecutive small draws of this shader into one mesh in world space.</summary>
    public bool EnableBatching { get; init; }

    public IReadOnlyList<ShaderPass> Passes { get; }
    public IReadOnlyList<ShaderPropertyDefinition> Properties { get; }
    public int RenderQueue { get; }
    public int PassCount => Passes.Count;

    public bool HasProperty(int id) => FindProperty(id) != null;

    /// <summary>The declared property of that id, or none.</summary>
    public ShaderPropertyDefinition FindProperty(int id)
    {
        var list = Properties;
        for (int i = 0; i < list.Count; i++) if (list[i].Id == id) return list[i];
        return null;
    }

    public static Shader Find(string name) => ShaderLibrary.Find(name);
    public static int PropertyToId(string name) => ShaderProperty.ToId(name);

    /// <summary>Values every draw sees unless its material or property block sets them.</summary>
    public static ShaderValues Globals { get; } = new();

    public static void SetGlobalFloat(int id, float v) => Globals.SetFloat(id, v);
    public static void SetGlobalFloat(string name, float v) => Globals.SetFloat(ShaderProperty.ToId(name), v);
    public static void SetGlobalVector(int id, Vector4 v) => Globals.SetVector(id, v);
    public static void SetGlobalVector(string name, Vector4 v) => Globals.SetVector(ShaderProperty.ToId(name), v);
    public static void SetGlobalColor(int id, Color c) => Globals.SetVector(id, c);
    public static void SetGlobalColor(string name, Color c) => Globals.SetVector(ShaderProperty.ToId(name), c);
    public static void SetGlobalMatrix(int id, Matrix4x4 m) => Globals.SetMatrix(id, m);
    public static void SetGlobalMatrix(string name, Matrix4x4 m) => Globals.SetMatrix(ShaderProperty.ToId(name), m);

    /// <summary>Setting none withdraws the global texture.</summary>
    public static void SetGlobalTexture(int id, Texture t)
    {
        if (t is null) Globals.Remove(id);
        else Globals.SetTexture(id, t);
    }

    public static void SetGlobalTexture(string name, Texture t) => SetGlobalTexture(ShaderProperty.ToId(name), t);
    public static float GetGlobalFloat(string name) => Globals.GetFloat(ShaderProperty.ToId(name));
    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(ShaderProperty.ToId(name));
    public static Color GetGlobalColor(string name) => Globals.GetVector(ShaderProperty.ToId(name));
    public static Texture GetGlobalTexture(string name) => Globals.GetTexture(ShaderProperty.ToId(name));
}
