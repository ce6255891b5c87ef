using Engine.Rendering;

namespace TQ;

/// <summary>The system's shaders (post effects, UI, particles, meshes, figures), embedded in this assembly.</summary>
public static class SystemShaders
{
    /// <summary>Makes them built-ins of the shader library; the system's start, the hosts and tests call it.</summary>
    public static void Register() => ShaderLibrary.AddBuiltins(typeof(SystemShaders).Assembly, "TQ.Shaders.");
}
