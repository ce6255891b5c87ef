using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>A tween of one value between a getter and a setter, from the value it finds at its start to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly TweenValueOps<T> ops;
    bool hasFrom;

    public T StartValue { get; private set; }
    public T EndValue { get; private set; }
    public bool Snapping { get; set; }

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenValueOps<T> ops)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.ops = ops;
        this.duration = duration < 0 ? 0 : duration;
        EndValue = endValue;
    }

    /// <summary>Starts from this value instead of the one the getter gives when the tween begins.</summary>
    public Tweener<T> From(T startValue)
    {
        StartValue = startValue;
        hasFrom = true;
        return this;
    }

    /// <summary>Changes the end value; with <paramref name="snapStartValue"/> the start is taken again from the getter.</summary>
    public Tweener<T> ChangeEndValue(T endValue, bool snapStartValue = false)
    {
        EndValue = endValue;
        if (snapStartValue && hasStarted) StartValue = getter();
        return this;
    }

    internal override void Startup()
    {
        if (!hasFrom) StartValue = getter();
    }

    internal override void ApplyAt(int loop, float t)
    {
        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float eased = EaseCurves.Evaluate(Ease, backward ? 1f - t : t);
        if (typeof(T) == typeof(float) && ops is FloatOps)
        {
            // Most tweens are of one float: the same arithmetic, without the three virtual calls.
            T s = StartValue, e = EndValue;
            float start = Unsafe.As<T, float>(ref s), end = Unsafe.As<T, float>(ref e);
            float d = end - start;
            float first = LoopType == LoopType.Incremental && loop > 0 ? start + d * loop : start;
            float v = LoopType != LoopType.Incremental && eased == 1f ? end
                : LoopType != LoopType.Incremental && eased == 0f ? start
                : first + d * eased;
            if (Snapping) v = Mathf.Round(v);
            setter(Unsafe.As<float, T>(ref v));
            return;
        }
        var change = ops.Subtract(EndValue, StartValue);
        var from = LoopType == LoopType.Incremental && loop > 0 ? ops.Add(StartValue, ops.Scale(change, loop)) : StartValue;
        var value = LoopType != LoopType.Incremental && eased == 1f ? EndValue
            : LoopType != LoopType.Incremental && eased == 0f ? StartValue
            : ops.Add(from, ops.Scale(change, eased));
        if (Snapping) value = ops.Snap(value);
        setter(value);
    }
}
