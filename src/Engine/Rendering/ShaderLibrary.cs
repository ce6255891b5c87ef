using System.Reflection;

namespace Engine.Rendering;

/// <summary>
/// The shaders the engine knows, by name. A name is found among the shaders registered so far (content
/// bundles register theirs when they load), then as a file: the name with ".shader" after it, under each
/// shader folder in the order added, then among the built-ins: the engine's own and those of each assembly that
/// added its shaders with <see cref="AddBuiltins"/>. A name nobody provides finds none.
/// A file that does not parse is reported once and finds none.
/// </summary>
public static class ShaderLibrary
{
    public const string Extension = ".shader";
    const string BuiltinPrefix = "Engine.Rendering.Shaders.";

    static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);
    static readonly HashSet<string> failed = new(StringComparer.Ordinal);
    static readonly List<string> folders = new();
    static readonly object builtinLock = new();
    static readonly List<(Assembly assembly, string prefix)> sources = new() { (typeof(ShaderLibrary).Assembly, BuiltinPrefix) };
    static Dictionary<string, (Assembly assembly, string resource)> builtins;

    /// <summary>
    /// Makes the shaders embedded in an assembly built-ins: each resource named prefix + shader name + ".shader".
    /// A name already built in keeps the shader of the assembly that added it first.
    /// </summary>
    public static void AddBuiltins(Assembly assembly, string prefix)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        lock (builtinLock)
        {
            if (sources.Contains((assembly, prefix))) return;
            sources.Add((assembly, prefix));
            builtins = null;
        }
    }

    /// <summary>Adds or replaces the shader of that name.</summary>
    public static void Register(Shader shader)
    {
        if (shader is null) return;
        byName[shader.Name] = shader;
        failed.Remove(shader.Name);
    }

    /// <summary>Adds a folder that holds shader files, searched after the ones added before it.</summary>
    public static void AddFolder(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return;
        var full = Path.GetFullPath(folder);
        if (!folders.Contains(full)) folders.Add(full);
    }

    public static Shader Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (byName.TryGetValue(name, out var s) && s.Alive) return s;
        if (failed.Contains(name) || !IsSafeName(name)) return null;
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, name + Extension);
            if (File.Exists(path)) return Load(name, File.ReadAllText(path), path);
        }
        if (Builtins().TryGetValue(name, out var builtin))
        {
            using var stream = builtin.assembly.GetManifestResourceStream(builtin.resource);
            using var reader = new StreamReader(stream!);
            return Load(name, reader.ReadToEnd(), name + Extension);
        }
        return null;
    }

    /// <summary>Parses shader text and registers it under the name it declares; none with an error line when it does not parse.</summary>
    public static Shader LoadText(string text, string origin)
    {
        try
        {
            var shader = ShaderFile.Parse(text, origin);
            Register(shader);
            return shader;
        }
        catch (FormatException e)
        {
            Log.Error("Shader could not be read: " + e.Message);
            return null;
        }
    }

    static Shader Load(string name, string text, string origin)
    {
        var shader = LoadText(text, origin);
        if (shader is null) { failed.Add(name); return null; }
        if (shader.Name != name)
        {
            Log.Error($"Shader file {origin} is named '{shader.Name}', not '{name}'.");
            byName.Remove(shader.Name);
            failed.Add(name);
            return null;
        }
        return shader;
    }

    // Names are paths below a shader folder: no way out of it.
    static bool IsSafeName(string name) =>
        !name.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(name) && name.IndexOf('\\') < 0 && name.IndexOf('\0') < 0;

    /// <summary>Names of the built-in shaders: the engine's and those added so far.</summary>
    public static IEnumerable<string> BuiltinNames => Builtins().Keys;

    static Dictionary<string, (Assembly assembly, string resource)> Builtins()
    {
        lock (builtinLock)
        {
            if (builtins != null) return builtins;
            var map = new Dictionary<string, (Assembly, string)>(StringComparer.Ordinal);
            foreach (var (assembly, prefix) in sources)
                foreach (var r in assembly.GetManifestResourceNames())
                {
                    if (!r.StartsWith(prefix, StringComparison.Ordinal) || !r.EndsWith(Extension, StringComparison.Ordinal)) continue;
                    // The resource is named after the shader: "Engine.Rendering.Shaders.Engine/Unlit.shader".
                    map.TryAdd(r[prefix.Length..^Extension.Length], (assembly, r));
                }
            return builtins = map;
        }
    }

    public static IEnumerable<Shader> All => byName.Values;

    /// <summary>Forgets registered shaders and folders (a fresh engine start); built-ins are found again on demand.</summary>
    public static void Reset()
    {
        byName.Clear();
        failed.Clear();
        folders.Clear();
    }
}
