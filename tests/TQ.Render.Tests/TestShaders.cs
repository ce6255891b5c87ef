namespace Engine.Render.Tests;

/// <summary>The system's shaders are what the scenes here draw with.</summary>
internal static class TestShaders
{
    public static void Register() => TQ.SystemShaders.Register();
}
