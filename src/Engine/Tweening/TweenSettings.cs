/*
 * Stores options on a tween and returns that same tween, so calls chain. The generic type
 * parameter keeps the caller's static type, so SetSnapping, which needs a Tweener, can still
 * follow SetEase. Tweens.Tick and Tweener.ApplyAt read the stored values as the tween runs, and
 * repeating a call replaces the earlier value.
 */
namespace Engine.Tweening;

/// <summary>Chainable settings of a tween: <c>Tweens.To(...).SetEase(Ease.Linear).SetDelay(0.2f)</c>.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }
    /// <summary>
    /// Time beyond the delay carries into the tween: with delay 0.2 and 0.15 elapsed, a 0.1 step
    /// starts it 0.05 in.
    /// </summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween { t.Delay = Math.Max(0f, delay); return t; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        // Zero becomes one loop and any negative becomes -1, so -5 loops for ever.
        t.Loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        t.LoopType = loopType;
        return t;
    }

    public static T SetId<T>(this T t, object id) where T : Tween { t.Id = id; return t; }
    /// <summary>
    /// Tweens.KillTarget compares this by reference, so an equal but distinct object does not
    /// match.
    /// </summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.Target = target; return t; }
    public static T SetLink<T>(this T t, EngineObject link) where T : Tween { t.Link = link; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.AutoKill = autoKill; return t; }
    /// <summary>
    /// Scales the delay too: at 2, a delay of 0.2 passes in 0.1 seconds.
    /// </summary>
    public static T SetTimeScale<T>(this T t, float timeScale) where T : Tween { t.TimeScale = timeScale; return t; }

    /// <summary>With <paramref name="ignoreTimeScale"/> the tween runs on unscaled time.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.IgnoreTimeScale = ignoreTimeScale; return t; }

    public static Tweener<TV> SetSnapping<TV>(this Tweener<TV> t, bool snapping) { t.Snapping = snapping; return t; }

    /// <summary>
    /// Each event holds one callback, so a second call replaces the first and null clears it.
    /// </summary>
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.StartCallback = a; return t; }
    public static T OnPlay<T>(this T t, Action a) where T : Tween { t.PlayCallback = a; return t; }
    public static T OnPause<T>(this T t, Action a) where T : Tween { t.PauseCallback = a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.UpdateCallback = a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.StepCompleteCallback = a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.CompleteCallback = a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.KillCallback = a; return t; }
    public static T OnRewind<T>(this T t, Action a) where T : Tween { t.RewindCallback = a; return t; }
}
