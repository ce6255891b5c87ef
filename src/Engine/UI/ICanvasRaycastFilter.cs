namespace Engine.UI;

/// <summary>
/// A component that can refuse a pointer hit on a graphic of its object or below (masks, alpha tests, groups).
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera);
}
