/*
 * Normalizes the direction in both constructor and setter, so GetPoint's distance is a true
 * length; a direction too short to normalize becomes Zero, leaving GetPoint at Origin.
 */
namespace Engine.Values;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; this.direction = direction.Normalized; }

    public Vector3 Direction { get => direction; set => direction = value.Normalized; }

    public Vector3 GetPoint(float distance) => Origin + direction * distance;
    public override string ToString() => $"Origin: {Origin}, Dir: {direction}";
}
