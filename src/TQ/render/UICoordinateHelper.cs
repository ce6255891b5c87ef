namespace TQ;

/// <summary>
/// Converts a screen point, or a world point seen by the world camera, into a point local to this object's UI
/// rectangle, seen through the UI camera; the last point is in <see cref="LocalPointX"/>, <see cref="LocalPointY"/>.
/// The point the conversion gives is stored even when it could not be placed on the rectangle's plane.
/// </summary>
public class UICoordinateHelper : Behaviour
{
    public Camera uiCamera;
    public Camera mainCamera;

    public float LocalPointX { get; private set; }
    public float LocalPointY { get; private set; }

    public void SetUICamera(Camera camera) => uiCamera = camera;
    public void SetMainCamera(Camera camera) => mainCamera = camera;

    RectTransform Own => Transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' is not a UI rectangle");

    public void RectTransformScreenPointToLocalPointInRectangle(float x, float y)
    {
        if (uiCamera == null) return;
        Convert(new Vector2(x, y));
    }

    public void WorldPointToLocalPointInRectangle(float x, float y, float z)
    {
        if (uiCamera == null || mainCamera == null) return;
        var screen = mainCamera.WorldToScreenPoint(new Vector3(x, y, z));
        Convert(new Vector2(screen.X, screen.Y));
    }

    void Convert(Vector2 screen)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(Own, screen, uiCamera, out var p);
        LocalPointX = p.X;
        LocalPointY = p.Y;
    }
}
