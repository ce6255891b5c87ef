namespace Engine.Render.Tests;

/// <summary>The system's shaders are what the scenes here draw with; its state goes with each restart.</summary>
internal static class TestShaders
{
    public static void Register() => TQ.TQModule.Register();
}
