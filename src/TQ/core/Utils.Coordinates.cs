using Engine;

namespace TQ;

// Conversions between the screen, rectangles and the world.
public static partial class Utils
{
    /// <summary>
    /// The rectangle's world position seen through <paramref name="uiCam"/> (none: a screen-space canvas), placed
    /// back into the world through <paramref name="main"/>, on the plane z = <paramref name="planeZ"/>.
    /// </summary>
    public static Vector3 LocalPointInRectangleToWorld(Transform rt, float planeZ, Camera uiCam, Camera main)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(main);
        var world = rt.Position;
        var screen = uiCam != null ? uiCam.WorldToScreenPoint(world) : world;
        var p = main.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        return new Vector3(p.X, p.Y, planeZ);
    }

    /// <summary>The screen point as a local point of the rectangle, seen through <paramref name="cam"/> (none: a screen-space canvas).</summary>
    public static Vector2 RectTransformScreenPointToLocalPointInRectangle(RectTransform rt, float x, float y, Camera cam)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var world = cam != null ? cam.ScreenToWorldPoint(new Vector3(x, y, 0f)) : new Vector3(x, y, 0f);
        var local = rt.InverseTransformPoint(new Vector3(world.X, world.Y, rt.Position.Z));
        return new Vector2(local.X, local.Y);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, float x, float y, Camera cam) =>
        rt != null && rt.Rect.Contains(RectTransformScreenPointToLocalPointInRectangle(rt, x, y, cam));

    public static Vector3 TransformPoint2World(Transform transform, Vector3 point) =>
        transform.LocalToWorldMatrix.MultiplyPoint3x4(point);

    public static Vector3 TransformWorld2Point(Transform transform, Vector3 point) =>
        transform.WorldToLocalMatrix.MultiplyPoint3x4(point);
}
