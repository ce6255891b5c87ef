namespace Engine.UI;

/// <summary>
/// Screen points against rectangles. Screen points are pixels, origin bottom-left, y up. A camera of none means
/// a screen-overlay canvas, whose world space is the screen in pixels.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray through a screen point: straight into the screen for none, else the camera's ray.</summary>
    public static Ray ScreenPointToRay(Camera camera, Vector2 screenPoint)
    {
        if (camera is null || !camera.Alive) return new Ray(new Vector3(screenPoint.X, screenPoint.Y, -10000f), Vector3.Forward);
        return camera.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0));
    }

    /// <summary>Where the ray through the screen point meets the rectangle's plane; false when it runs along it or away.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera camera, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (rect is null || !rect.Alive) return false;
        var ray = ScreenPointToRay(camera, screenPoint);
        var normal = rect.Rotation * new Vector3(0, 0, -1);
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(normal, rect.Position - ray.Origin) / denom;
        if (t < 0f || float.IsNaN(t)) return false;
        worldPoint = ray.Origin + ray.Direction * t;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (its pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera camera = null) =>
        RectangleContainsScreenPoint(rect, screenPoint, camera, Vector4.Zero);

    /// <summary>Whether the point lies in the rectangle shrunk by <paramref name="padding"/> (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera camera, Vector4 padding)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p)) return false;
        var r = rect.Rect;
        var inner = new Rect(r.X + padding.X, r.Y + padding.Y, r.Width - padding.X - padding.Z, r.Height - padding.Y - padding.W);
        return inner.Contains(p);
    }

    /// <summary>A world point in screen pixels; for none the world already is the screen.</summary>
    public static Vector2 WorldToScreenPoint(Camera camera, Vector3 worldPoint)
    {
        if (camera is null || !camera.Alive) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A point of the element, snapped to a whole screen pixel when its canvas draws pixel-perfect.</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas)
    {
        if (canvas is null || !canvas.Alive || !canvas.PixelPerfect || canvas.RenderMode == RenderMode.WorldSpace || elementTransform is null) return point;
        var world = elementTransform.TransformPoint(point);
        var screen = WorldToScreenPoint(canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera, world);
        screen = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        var rt = elementTransform as RectTransform;
        if (rt != null && ScreenPointToLocalPointInRectangle(rt, screen, canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera, out var local))
            return local;
        return point;
    }

    /// <summary>The element's rectangle with its corners snapped to whole screen pixels when the canvas draws pixel-perfect.</summary>
    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas canvas)
    {
        var r = rectTransform.Rect;
        if (canvas is null || !canvas.Alive || !canvas.PixelPerfect || canvas.RenderMode == RenderMode.WorldSpace) return r;
        var min = PixelAdjustPoint(r.Min, rectTransform, canvas);
        var max = PixelAdjustPoint(r.Max, rectTransform, canvas);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
