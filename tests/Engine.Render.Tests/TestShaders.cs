using Engine.Rendering;

namespace Engine.Render.Tests;

/// <summary>
/// The engine's canvases and sprites default to shaders the system supplies; the scenes here draw with copies of
/// them embedded in this assembly, so these tests need no reference to the system.
/// </summary>
internal static class TestShaders
{
    public static void Register() => ShaderLibrary.AddBuiltins(typeof(TestShaders).Assembly, "Engine.Render.Tests.Shaders.");
}
