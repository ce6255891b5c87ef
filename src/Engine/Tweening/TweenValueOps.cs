/*
 * Gives Tweener.ApplyAt the arithmetic it needs to interpolate a generic value. It subtracts start
 * from end, scales that change by the eased fraction, adds it to the start and, when snapping is
 * on, calls Snap last. The built-in classes hold no state, so Tweens.To shares one Instance of
 * each among its tweens, while callers can pass their own subclass for other types.
 */
namespace Engine.Tweening;

/// <summary>The arithmetic a value tween needs of its value type.</summary>
public abstract class TweenValueOps<T>
{
    public abstract T Add(T a, T b);
    public abstract T Subtract(T a, T b);
    /// <summary>
    /// The factor may exceed 1, as incremental loops pass the loop number: from 2 to 5, loop 2
    /// begins at 2 + 3 * 2 = 8.
    /// </summary>
    public abstract T Scale(T a, float k);
    /// <summary>Rounds to whole numbers (component-wise).</summary>
    public abstract T Snap(T value);
}

/// <summary>
/// ApplyAt recognises this class and does the same float arithmetic inline, so a change to these
/// methods must be repeated there to reach float tweens.
/// </summary>
internal sealed class FloatOps : TweenValueOps<float>
{
    public static readonly FloatOps Instance = new();
    public override float Add(float a, float b) => a + b;
    public override float Subtract(float a, float b) => a - b;
    public override float Scale(float a, float k) => a * k;
    public override float Snap(float value) => Mathf.Round(value);
}

internal sealed class Vector2Ops : TweenValueOps<Vector2>
{
    public static readonly Vector2Ops Instance = new();
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public override Vector2 Scale(Vector2 a, float k) => a * k;
    /// <summary>
    /// Axes round separately, so (1.2, 2.7) becomes (1, 3) and a snapped path can leave the
    /// straight line.
    /// </summary>
    public override Vector2 Snap(Vector2 v) => new(Mathf.Round(v.X), Mathf.Round(v.Y));
}

internal sealed class Vector3Ops : TweenValueOps<Vector3>
{
    public static readonly Vector3Ops Instance = new();
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public override Vector3 Scale(Vector3 a, float k) => a * k;
    public override Vector3 Snap(Vector3 v) => new(Mathf.Round(v.X), Mathf.Round(v.Y), Mathf.Round(v.Z));
}

internal sealed class Vector4Ops : TweenValueOps<Vector4>
{
    public static readonly Vector4Ops Instance = new();
    public override Vector4 Add(Vector4 a, Vector4 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);
    public override Vector4 Subtract(Vector4 a, Vector4 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);
    public override Vector4 Scale(Vector4 a, float k) => new(a.X * k, a.Y * k, a.Z * k, a.W * k);
    public override Vector4 Snap(Vector4 v) => new(Mathf.Round(v.X), Mathf.Round(v.Y), Mathf.Round(v.Z), Mathf.Round(v.W));
}

internal sealed class ColorOps : TweenValueOps<Color>
{
    public static readonly ColorOps Instance = new();
    public override Color Add(Color a, Color b) => a + b;
    public override Color Subtract(Color a, Color b) => a - b;
    public override Color Scale(Color a, float k) => a * k;
    // Channels live in 0..1, so whole-number snapping would only flatten them.
    public override Color Snap(Color v) => v;
}
