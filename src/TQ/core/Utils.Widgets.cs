using Engine.Tweening;

namespace TQ;

// Script helpers over the UI widgets: a layout's child alignment and the slider's value tween.
public static partial class Utils
{
    /// <summary>
    /// Sets the child alignment (0 upper left to 8 lower right) of a layout group, the engine's or the system's
    /// own; nothing when there is none. A number outside the nine places is reported and changes nothing.
    /// </summary>
    public static void SetLayoutAlignment(Component layout, int enum_type)
    {
        if (layout == null) return;
        if (enum_type is < 0 or > 8)
        {
            TQLog.LogError("[Utils] SetLayoutAlignment: {0} is not an alignment (0 to 8)", enum_type);
            return;
        }
        var anchor = (TextAnchor)enum_type;
        if (layout is LayoutGroup group) group.ChildAlignment = anchor;
        else if (layout is TQLayoutBase own) own.ChildAlignment = anchor;
    }

    /// <summary>
    /// Tweens the slider's value from where it is to <paramref name="endValue"/>: every step is written as the value
    /// property writes it (clamped to 0..1, redrawn only on a change); the slider is the tween's target.
    /// </summary>
    public static Tweener<float> DOTQSliderValue(TQSlider target, float endValue, float duration, bool snapping = false)
    {
        if (target == null) throw new ArgumentNullException(nameof(target), "DOTQSliderValue needs a slider.");
        var t = Tweens.To(() => target.value, v => target.value = v, endValue, duration);
        t.Snapping = snapping;
        return t.SetTarget(target);
    }
}
