namespace TQ;

/// <summary>
/// Widens a perspective camera's vertical field of view, once when created, on screens relatively taller
/// than the design size, so the design width's horizontal view is kept.
/// </summary>
public class CameraAdjust : Behaviour
{
    public int logicalScreenWidth = 720;
    public int logicalScreenHeight = 1280;

    public override void OnCreate()
    {
        var camera = GetComponent<Camera>();
        if (camera is null) { Log.Warning($"CameraAdjust on '{SceneObject.Name}' finds no camera."); return; }
        camera.FieldOfView *= Factor(logicalScreenWidth, logicalScreenHeight, Screen.Width, Screen.Height);
    }

    /// <summary>((W / w) × h) / H when h / w exceeds H / W, else 1.</summary>
    public static float Factor(float designWidth, float designHeight, float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || designWidth <= 0 || designHeight <= 0) return 1f;
        return screenHeight / screenWidth > designHeight / designWidth ? designWidth / screenWidth * screenHeight / designHeight : 1f;
    }
}
