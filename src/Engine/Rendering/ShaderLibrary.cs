namespace Engine.Rendering;

/// <summary>The shaders the engine knows, by name. Content and the engine's own built-ins register here.</summary>
public static class ShaderLibrary
{
    static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the shader of that name.</summary>
    public static void Register(Shader shader)
    {
        if (shader is null) return;
        byName[shader.Name] = shader;
    }

    public static Shader Find(string name)
    {
        if (name == null) return null;
        return byName.TryGetValue(name, out var s) && s.Alive ? s : null;
    }

    public static IEnumerable<Shader> All => byName.Values;
}
