/*
 * Shorthands that build a Vector3 tween from a getter and a setter on the transform and set that
 * transform as the tween's target.
 */
namespace Engine.Tweening;

/// <summary>Tweens of a transform's position and scale, with the transform as target and link.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenLocalScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// One number for all three axes: 2 ends at (2, 2, 2), whatever the proportions were before.
    /// </summary>
    public static Tweener<Vector3> TweenLocalScale(this Transform t, float endValue, float duration) =>
        t.TweenLocalScale(new Vector3(endValue, endValue, endValue), duration);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Reads and writes Position, so endValue is in that property's space, not LocalPosition's.
    /// </summary>
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, endValue, duration).SetTarget(t);
}
