namespace Engine.Timeline;

/// <summary>
/// Plays a timeline asset on the objects bound to its tracks. While playing, its time moves on by the scaled
/// frame time in the timeline phase and every track is evaluated: an animation track poses its bound object
/// through that object's animator (an object without one is left alone), an activation track shows its object
/// inside its clips and hides it outside, a control track also plays the particle systems under its object as a
/// clip begins. At the end the director holds the last frame, loops, or (none) evaluates the end and stops.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    readonly Dictionary<EngineObject, EngineObject> bindings = new();
    readonly HashSet<TimelineTrack> controlInside = new();
    double time;

    public TimelineAsset PlayableAsset { get; set; }
    public DirectorWrapMode ExtrapolationMode { get; set; } = DirectorWrapMode.Hold;
    public PlayState State { get; private set; } = PlayState.Paused;
    public bool PlayOnAwake { get; set; }
    bool started;

    /// <summary>Seconds from the start; setting it does not evaluate (the next frame or <see cref="Evaluate"/> does).</summary>
    public double Time
    {
        get => time;
        set => time = double.IsFinite(value) ? Math.Max(0, value) : 0;
    }

    public double Duration => PlayableAsset?.Duration ?? 0;

    public void Play()
    {
        if (PlayableAsset == null) return;
        if (State == PlayState.Playing) return;
        if (time >= Duration && ExtrapolationMode == DirectorWrapMode.None) time = 0;
        started = true;
        State = PlayState.Playing;
        Directors.Add(this);
        Evaluate();
    }

    public void Pause() => State = PlayState.Paused;

    public void Resume()
    {
        if (PlayableAsset == null || !started) { Play(); return; }
        State = PlayState.Playing;
        Directors.Add(this);
    }

    /// <summary>Stops playing and goes back to the start; what the tracks posed stays as it is.</summary>
    public void Stop()
    {
        State = PlayState.Paused;
        started = false;
        time = 0;
        controlInside.Clear();
    }

    public EngineObject GetGenericBinding(EngineObject key) =>
        key is not null && bindings.TryGetValue(key, out var v) ? v : null;

    public void SetGenericBinding(EngineObject key, EngineObject value)
    {
        if (key is null) return;
        if (value is null) bindings.Remove(key);
        else bindings[key] = value;
    }

    public void ClearGenericBinding(EngineObject key)
    {
        if (key is not null) bindings.Remove(key);
    }

    /// <summary>Poses every bound object for the current time.</summary>
    public void Evaluate()
    {
        var asset = PlayableAsset;
        if (asset == null) return;
        foreach (var track in asset.Tracks)
        {
            var bound = GetGenericBinding(track);
            if (!IsAlive(bound)) continue;
            var so = bound as SceneObject ?? (bound as Component)?.SceneObject;
            switch (track.Kind)
            {
                case TrackKind.Animation:
                    EvaluateAnimation(track, bound, so);
                    break;
                case TrackKind.Activation:
                case TrackKind.Control:
                    if (so == null) break;
                    bool inside = Inside(track, time);
                    so.SetActive(inside);
                    if (track.Kind == TrackKind.Control)
                    {
                        if (inside && controlInside.Add(track))
                            foreach (var ps in so.GetComponentsInChildren<Particles.ParticleSystem>()) ps.Play(false);
                        else if (!inside) controlInside.Remove(track);
                    }
                    break;
            }
        }
    }

    static bool Inside(TimelineTrack track, double t)
    {
        foreach (var c in track.Clips) if (c.Covers(t)) return true;
        return false;
    }

    void EvaluateAnimation(TimelineTrack track, EngineObject bound, SceneObject so)
    {
        var animator = bound as Animator ?? so?.GetComponent<Animator>();
        if (animator == null) return;
        // The clip under the time, else the last one already over (held at its end), else the first (at its start).
        TimelineClip pick = null, last = null, first = null;
        foreach (var c in track.Clips)
        {
            if (c.Animation == null) continue;
            if (c.Covers(time)) { pick = c; break; }
            if (c.End <= time && (last == null || c.End >= last.End)) last = c;
            if (first == null || c.Start < first.Start) first = c;
        }
        double local;
        if (pick != null) local = time - pick.Start;
        else if (last != null) { pick = last; local = last.Duration; }
        else if (first != null) { pick = first; local = 0; }
        else return;
        animator.ApplyClip(pick.Animation, (float)(local + pick.ClipIn));
    }

    internal void Advance(double dt)
    {
        if (State != PlayState.Playing || PlayableAsset == null) return;
        double duration = Duration;
        time += dt;
        if (time >= duration)
        {
            switch (ExtrapolationMode)
            {
                case DirectorWrapMode.Loop:
                    time = duration > 0 ? time % duration : 0;
                    controlInside.Clear();
                    break;
                case DirectorWrapMode.Hold:
                    time = duration;
                    break;
                default:
                    time = duration;
                    Evaluate();
                    Stop();
                    return;
            }
        }
        Evaluate();
    }

    public override void OnEnable()
    {
        Directors.Add(this);
        if (PlayOnAwake && !started) Play();
    }

    public override void OnDisable() => Directors.Remove(this);
    public override void OnDestroy() => Directors.Remove(this);
}

/// <summary>Advances every playing director in the timeline phase.</summary>
internal static class Directors
{
    internal static readonly TickedList<PlayableDirector> Live = new(FramePhase.Timeline, d => d.Advance(Time.DeltaTime));

    internal static void Add(PlayableDirector d) => Live.Add(d);
    internal static void Remove(PlayableDirector d) => Live.Remove(d);
}
