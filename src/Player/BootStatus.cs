/*
 * Builds a status display out of child objects and keeps its text current. OnCreate sets up a
 * coloured band, a title and a list label, and stores that last label in a field. Update rewrites
 * it each frame from the root's managerList, so OnCreate has to run first.
 */
using Engine;
using TQ;

namespace Player;

/// <summary>What the window shows before the game's own scripts draw: the root and its managers.</summary>
internal sealed class BootStatus : Behaviour
{
    TextLabel managers;

    public override void OnCreate()
    {
        var band = new SceneObject("Band");
        band.Transform.SetParent(Transform, false);
        band.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        var quad = band.AddComponent<QuadRenderer>();
        quad.Size = new Vector2(7.2f, 1.6f);
        quad.Color = new Color(0.85f, 0.45f, 0.15f);
        quad.SortingOrder = 0;

        var title = new SceneObject("Title");
        title.Transform.SetParent(Transform, false);
        title.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        var label = title.AddComponent<TextLabel>();
        label.Text = "TQ";
        label.FontSize = 0.9f;
        // Title and band share one position, so only the sorting order, 1 against 0, separates
        // them.
        label.SortingOrder = 1;

        var list = new SceneObject("Managers");
        list.Transform.SetParent(Transform, false);
        list.Transform.LocalPosition = new Vector3(0, -0.8f, 0);
        managers = list.AddComponent<TextLabel>();
        managers.FontSize = 0.32f;
        managers.Color = new Color(0.8f, 0.85f, 0.95f);
        managers.SortingOrder = 1;
    }

    public override void Update()
    {
        var root = MonoSingleton<TQMain>.Instance;
        // While managerList is null the names are empty and the label shows just the frame line.
        var names = root.managerList?.Select(m => m.GetType().Name) ?? Enumerable.Empty<string>();
        managers.Text = $"frame {Time.FrameCount}\n" + string.Join("\n", names);
    }
}
