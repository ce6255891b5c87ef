namespace Engine.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>An orthographic view of the scene; cameras draw by depth, lowest first.</summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> all = new();

    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;

    public static Camera Main
    {
        get
        {
            foreach (var c in AllEnabled()) if (c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    public override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    public override void OnDisable() => all.Remove(this);

    /// <summary>Enabled cameras, by depth.</summary>
    public static List<Camera> AllEnabled()
    {
        all.RemoveAll(c => !c.Alive);
        var list = all.Where(c => c.IsActiveAndEnabled).ToList();
        list.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        return list;
    }

    /// <summary>World point to screen pixels (origin bottom-left).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float halfH = OrthographicSize, halfW = halfH * Screen.Width / Math.Max(1, Screen.Height);
        var local = world - Transform.Position;
        return new Vector3((local.X / halfW + 1f) * 0.5f * Screen.Width, (local.Y / halfH + 1f) * 0.5f * Screen.Height, local.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float halfH = OrthographicSize, halfW = halfH * Screen.Width / Math.Max(1, Screen.Height);
        var p = Transform.Position;
        return new Vector3(p.X + (screen.X / Screen.Width * 2f - 1f) * halfW, p.Y + (screen.Y / Screen.Height * 2f - 1f) * halfH, screen.Z);
    }
}
