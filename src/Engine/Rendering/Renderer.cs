namespace Engine;

/// <summary>Something a camera draws, in order of its sorting order.</summary>
public abstract class Renderer : Behaviour
{
    static readonly List<Renderer> all = new();

    public int SortingOrder { get; set; }

    public override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    public override void OnDisable() => all.Remove(this);

    /// <summary>Active renderers on the camera's layers, by sorting order (stable).</summary>
    public static List<Renderer> Visible(Camera camera)
    {
        all.RemoveAll(r => !r.Alive);
        var list = new List<Renderer>();
        foreach (var r in all)
            if (r.IsActiveAndEnabled && (camera == null || (camera.CullingMask & (1 << r.SceneObject.Layer)) != 0)) list.Add(r);
        return list.OrderBy(r => r.SortingOrder).ToList();
    }
}
