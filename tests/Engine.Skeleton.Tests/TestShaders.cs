using Engine.Rendering;

namespace Engine.Render.Tests;

/// <summary>The skeleton and UI shaders are the system's; this assembly embeds that file so the engine alone can draw it.</summary>
internal static class TestShaders
{
    public static void Register() => ShaderLibrary.AddBuiltins(typeof(TestShaders).Assembly, "Engine.Skeleton.Tests.Shaders.");
}
