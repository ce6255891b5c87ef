namespace TQ;

/// <summary>
/// The system as the engine runs it: its shaders, the components its content names and its state for one run.
/// Hosts and tests call <see cref="Register"/> before they start the runtime; calling it again changes nothing.
/// </summary>
public static class TQModule
{
    public static void Register()
    {
        SystemShaders.Register();
        RenderPrefabComponents.Register();
        BattlePrefabComponents.Register();
        Runtime.Register(SystemState.Service);
    }
}
