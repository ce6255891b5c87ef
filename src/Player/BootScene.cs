using Engine;
using TQ;

namespace Player;

/// <summary>The first scene: a camera and the object that carries the system's root component.</summary>
internal static class BootScene
{
    public const string Path = "Scenes/Boot";

    public static void Register() => SceneManager.Register(Path, Build);

    static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 6.4f;
        camera.BackgroundColor = new Color(0.08f, 0.09f, 0.14f);
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);

        new SceneObject("TQMain").AddComponent<TQMain>();
        new SceneObject("BootStatus").AddComponent<BootStatus>();
    }
}
