using Engine;
using TQ;

namespace Player;

/// <summary>The first scene: the object that carries the system's root component. The launch chain's
/// first script brings the launch screen and its camera.</summary>
internal static class BootScene
{
    public const string Path = "Scenes/Boot";

    public static void Register() => SceneManager.Register(Path, Build);

    static void Build() => new SceneObject("TQMain").AddComponent<TQMain>();
}
