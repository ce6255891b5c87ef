using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>
/// Makes tweens and runs them: every live top-level tween advances once per frame in the tween phase of the
/// frame pump. A tween made during a frame first advances in the next one.
/// </summary>
public static class Tweens
{
    static readonly List<Tween> running = new();
    static readonly Predicate<Tween> gone = t => !t.IsActive || t.parent != null;
    // Set when a tween dies, so that a frame in which none did does not sweep the list.
    static bool anyKilled;
    static readonly Action tick = () => Tick(Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <summary>The ease of new tweens.</summary>
    public static Ease DefaultEase = Ease.OutQuad;
    /// <summary>Whether new tweens die when they complete.</summary>
    public static bool DefaultAutoKill = true;

    // A run starts with no tweens and the default settings; the old tweens die silently.
    internal static readonly IEngineService Service = new ServiceHooks(_ => Runtime.AddTicker(FramePhase.Tween, tick), () =>
    {
        running.Clear();
        DefaultEase = Ease.OutQuad;
        DefaultAutoKill = true;
    });

    /// <summary>Kept for callers that made sure the ticker was registered; every start of the runtime does it.</summary>
    public static void Init() { }

    /// <summary>Number of live top-level tweens and sequences.</summary>
    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var t in running) if (t.IsActive && t.parent == null) n++;
            return n;
        }
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tweener<float>(getter, setter, endValue, duration, FloatOps.Instance));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, endValue, duration, Vector2Ops.Instance));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, endValue, duration, Vector3Ops.Instance));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Add(new Tweener<Vector4>(getter, setter, endValue, duration, Vector4Ops.Instance));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new Tweener<Color>(getter, setter, endValue, duration, ColorOps.Instance));

    /// <summary>A tween of any value type for which the caller supplies the arithmetic.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenValueOps<T> ops) =>
        Add(new Tweener<T>(getter, setter, endValue, duration, ops ?? throw new ArgumentNullException(nameof(ops))));

    public static Sequence Sequence() => Add(new Sequence());

    static T Add<T>(T tween) where T : Tween
    {
        if (Runtime.IsStepping) tween.createdFrame = Time.FrameCount;
        running.Add(tween);
        return tween;
    }

    // A tween taken into a sequence stops running on its own.
    internal static void Adopt(Tween tween)
    {
        int k = running.IndexOf(tween);
        if (k < 0) return;
        running.RemoveAt(k);
        if (k <= cursor) cursor--;
    }

    /// <summary>Kills every live tween with this integer id, completing it first when asked; returns how many died.</summary>
    public static int Kill(int intId, bool complete = false)
    {
        int n = 0;
        foreach (var t in running.ToArray())
        {
            if (!t.IsActive || t.parent != null || !t.HasIntId || t.IntId != intId) continue;
            SafeKill(t, complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every live tween whose target is this object; returns how many died.</summary>
    public static int KillTarget(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        foreach (var t in running.ToArray())
        {
            if (!t.IsActive || t.parent != null || !ReferenceEquals(t.Target, target)) continue;
            SafeKill(t, complete);
            n++;
        }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in running.ToArray())
        {
            if (!t.IsActive || t.parent != null) continue;
            SafeKill(t, complete);
            n++;
        }
        return n;
    }

    /// <summary>Sets the time scale of every live tween with this integer id; returns how many there were.</summary>
    public static int SetTimeScale(int intId, float timeScale)
    {
        int n = 0;
        foreach (var t in running)
        {
            if (!t.IsActive || t.parent != null || !t.HasIntId || t.IntId != intId) continue;
            t.TimeScale = timeScale;
            n++;
        }
        return n;
    }

    /// <summary>The live top-level tweens with this integer id.</summary>
    public static List<Tween> WithIntId(int intId)
    {
        var list = new List<Tween>();
        foreach (var t in running)
            if (t.IsActive && t.parent == null && t.HasIntId && t.IntId == intId) list.Add(t);
        return list;
    }

    public static bool IsTweening(int intId)
    {
        foreach (var t in running)
            if (t.IsActive && t.parent == null && t.IsPlaying && t.HasIntId && t.IntId == intId) return true;
        return false;
    }

    static void SafeKill(Tween t, bool complete)
    {
        try { t.Kill(complete); }
        catch (Exception e)
        {
            Log.Exception(e);
            if (t.IsActive) t.Kill();
        }
    }

    // Where the frame's walk is: the guard knows whose fault an exception was, and a tween taken into a
    // sequence from behind it moves it back. -1 between walks.
    static int cursor = -1;

    /// <summary>Advances every running tween by one frame of these scaled and unscaled seconds.</summary>
    internal static void Tick(float deltaTime, float unscaledDeltaTime)
    {
        int n = running.Count;
        int frame = Time.FrameCount;
        cursor = 0;
        while (cursor < n && cursor < running.Count)
        {
            // The guard sits outside the walk: inside one, every local its handler could see lives in memory.
            try { AdvanceFrom(n, frame, deltaTime, unscaledDeltaTime); }
            catch (Exception e)
            {
                // A faulty setter or callback kills its own tween, never the frame.
                Log.Exception(e);
                if (cursor >= 0 && cursor < running.Count && running[cursor] is { IsActive: true } t) SafeKill(t, false);
                cursor++;
            }
        }
        cursor = -1;
        if (!anyKilled) return;
        anyKilled = false;
        running.RemoveAll(gone);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void AdvanceFrom(int n, int frame, float deltaTime, float unscaledDeltaTime)
    {
        var list = running;
        for (; cursor < n && cursor < list.Count; cursor++)
        {
            var t = list[cursor];
            if (!t.IsActive || t.parent != null) continue;
            if (IsOrphaned(t)) { t.Kill(); continue; }
            if (!t.IsPlaying || t.createdFrame == frame) continue;
            Advance(t, t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
        }
    }

    internal static void NoteKilled() => anyKilled = true;

    static bool IsOrphaned(Tween t) =>
        (t.Link is not null && !t.Link.Alive) || (t.TargetObject is not null && !t.TargetObject.Alive);

    static void Advance(Tween t, float dt)
    {
        dt *= t.TimeScale;
        if (t.delayElapsed < t.Delay)
        {
            t.delayElapsed += dt;
            if (t.delayElapsed < t.Delay) return;
            dt = t.delayElapsed - t.Delay;
            t.delayElapsed = t.Delay;
        }
        if (dt <= 0f && t.hasStarted) return;
        t.Render(t.position + dt, true);
        if (!t.IsComplete) return;
        t.IsPlaying = false;
        if (t.AutoKill) t.Kill();
    }
}
