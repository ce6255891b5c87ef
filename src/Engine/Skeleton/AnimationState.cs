namespace Engine.Skeleton;

/// <summary>
/// Plays animations on numbered tracks and poses a skeleton with them. Setting an animation on a track that
/// plays one cross-fades from it over the mix duration (linearly, pose against pose); higher tracks blend over
/// what the lower ones left. Listeners hear of starts, interruptions, ends, completions (once per loop) and
/// events (once as their time is passed); notices are delivered after the call that caused them, and a
/// listener that throws is logged without stopping the others.
/// </summary>
public sealed class AnimationState
{
    /// <summary>Tracks a state keeps at most, so a script's stray index cannot grow it without bound.</summary>
    public const int MaxTracks = 64;
    const int MaxCompletionsPerApply = 100;

    readonly List<TrackEntry> tracks = new();
    readonly Stack<TrackEntry> pool = new();
    readonly List<(TrackEventKind kind, TrackEntry entry, SkeletonEvent e)> queue = new();
    readonly HashSet<TrackEntry> disposing = new(ReferenceEqualityComparer.Instance);
    readonly List<SkeletonEvent> firing = new();
    readonly List<TrackEntry> chain = new();
    float[] weights = new float[4];
    bool draining, animationsChanged;

    public AnimationState(AnimationStateData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public AnimationStateData Data { get; }
    public float TimeScale { get; set; } = 1;

    /// <summary>
    /// The battle option: whenever the animations on the tracks change, every current entry loses its links to
    /// the entries it mixes from, so a new animation starts without a cross-fade.
    /// </summary>
    public bool CutMixingLinks { get; set; }

    public IReadOnlyList<TrackEntry> Tracks => tracks;

    public event Action<TrackEntry> Start, Interrupt, End, Dispose, Complete;
    public event Action<TrackEntry, SkeletonEvent> Event;

    /// <summary>The entry playing on the track; none for an empty or unknown track.</summary>
    public TrackEntry GetCurrent(int track) => track >= 0 && track < tracks.Count ? tracks[track] : null;

    /// <summary>Plays the named animation on the track now; an unknown name is an error.</summary>
    public TrackEntry SetAnimation(int track, string animationName, bool loop) => SetAnimation(track, Find(animationName), loop);

    public TrackEntry SetAnimation(int track, Animation animation, bool loop)
    {
        if (animation == null) throw new ArgumentNullException(nameof(animation));
        CheckTrack(track);
        bool interrupt = true;
        var current = Expand(track);
        if (current != null)
        {
            if (!current.Applied)
            {
                // Replaced before it was ever shown: it goes, and the new entry mixes from what it mixed from.
                var under = current.MixingFrom;
                tracks[track] = under;
                if (under != null) under.MixingTo = null;
                current.MixingFrom = null;
                Enqueue(TrackEventKind.Interrupt, current);
                Enqueue(TrackEventKind.End, current);
                DisposeQueued(current);
                EnqueueDispose(current);
                current = under;
                interrupt = false;
            }
            else DisposeQueued(current);
        }
        var entry = NewEntry(track, animation, loop, current);
        SetCurrent(track, entry, interrupt);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the last one of the track. A delay above 0 counts from the start of the
    /// entry before it; 0 or less counts back from that entry's end, less the mix, so the fade ends as it ends.
    /// </summary>
    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay)
    {
        var animation = Find(animationName);
        CheckTrack(track);
        var last = Expand(track);
        if (last == null)
        {
            var first = NewEntry(track, animation, loop, null);
            first.Delay = float.IsFinite(delay) ? Math.Max(0, delay) : 0;
            SetCurrent(track, first, true);
            Drain();
            return first;
        }
        while (last.Next != null) last = last.Next;
        var entry = NewEntry(track, animation, loop, last);
        if (!float.IsFinite(delay)) delay = 0;
        if (delay <= 0) delay += Math.Max(0, last.AnimationEnd - last.AnimationStart - entry.MixDuration);
        entry.Delay = Math.Max(0, delay);
        last.Next = entry;
        return entry;
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++) ClearTrackEntries(i);
        tracks.Clear();
        Drain();
    }

    /// <summary>Empties one track; the skeleton keeps the pose it had.</summary>
    public void ClearTrack(int track)
    {
        if (track < 0 || track >= tracks.Count) return;
        ClearTrackEntries(track);
        Drain();
    }

    void ClearTrackEntries(int track)
    {
        var current = tracks[track];
        if (current == null) return;
        tracks[track] = null;
        Enqueue(TrackEventKind.End, current);
        DisposeQueued(current);
        EndChain(current.MixingFrom);
        current.MixingFrom = null;
        EnqueueDispose(current);
        animationsChanged = true;
    }

    /// <summary>Advances every track by the seconds given (times the state's time scale).</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta)) return;
        delta *= TimeScale;
        for (int i = 0; i < tracks.Count; i++)
        {
            var current = tracks[i];
            if (current == null) continue;
            float currentDelta = delta * current.TimeScale;
            if (current.Delay > 0)
            {
                current.Delay -= currentDelta;
                if (current.Delay > 0) continue;
                currentDelta = -current.Delay;
                current.Delay = 0;
            }
            current.TrackTime += currentDelta;
            for (TrackEntry to = current, from = current.MixingFrom; from != null; to = from, from = from.MixingFrom)
            {
                from.TrackTime += delta * from.TimeScale;
                to.MixTime += delta;
            }
            var next = current.Next;
            if (next == null) continue;
            float nextTime = current.TrackTime - next.Delay;
            if (nextTime < 0) continue;
            float since = current.TimeScale == 0 ? 0 : nextTime / current.TimeScale;
            current.Next = null;
            next.Delay = 0;
            next.TrackTime = since * next.TimeScale;
            next.MixTime = since;
            SetCurrent(i, next, true);
        }
        Drain();
    }

    /// <summary>Poses the skeleton from every track; false when no track had anything to apply.</summary>
    public bool Apply(Skeleton skeleton)
    {
        if (skeleton == null) throw new ArgumentNullException(nameof(skeleton));
        bool cut = animationsChanged && CutMixingLinks;
        animationsChanged = false;
        bool any = false;
        for (int i = 0; i < tracks.Count; i++)
        {
            var current = tracks[i];
            if (current == null || current.Delay > 0) continue;
            any = true;
            skeleton.BeginApplication();
            // Written over the last application's chain, which is mostly as long.
            int links = 0;
            for (var e = current; e != null; e = e.MixingFrom, links++)
            {
                if (links < chain.Count) chain[links] = e;
                else chain.Add(e);
            }
            if (chain.Count > links) chain.RemoveRange(links, chain.Count - links);
            // Everything any entry of the chain animates goes back to the base first (what an applied entry always
            // writes, as it is written), the entries being cut too, so nothing they posed lingers. Every base is
            // taken before any reset changes what a higher track reads.
            foreach (var e in chain) skeleton.CaptureBase(e.Animation, i == 0);
            bool cutting = cut && chain.Count > 1;
            for (int k = 0; k < chain.Count; k++)
            {
                if (cutting && k > 0) chain[k].Animation.Reset(skeleton);
                else chain[k].Animation.ResetForApply(skeleton);
            }
            if (cutting)
            {
                EndChain(current.MixingFrom);
                current.MixingFrom = null;
                chain.RemoveRange(1, chain.Count - 1);
            }
            int n = chain.Count;
            if (weights.Length < n) weights = new float[Math.Max(n, weights.Length * 2)];
            float remaining = current.Alpha;
            for (int k = 0; k < n; k++)
            {
                float a = k == n - 1 ? 1 : chain[k].MixRatio;
                weights[k] = remaining * a;
                remaining *= 1 - a;
            }
            for (int k = n - 1; k >= 0; k--)
            {
                var e = chain[k];
                float time = e.AnimationTime;
                e.Animation.Apply(skeleton, time, weights[k]);
                Report(e, time);
            }
            // A finished fade no longer needs what it faded from; it was applied once more at weight 0 above.
            for (int k = 0; k < n - 1; k++)
            {
                if (chain[k].MixRatio < 1) continue;
                EndChain(chain[k].MixingFrom);
                chain[k].MixingFrom = null;
                break;
            }
        }
        Drain();
        return any;
    }

    void Report(TrackEntry e, float time)
    {
        int completions = Completions(e);
        firing.Clear();
        if (!e.Applied) e.Animation.CollectEvents(e.AnimationStart, true, time, firing);
        else if (e.Loop && completions > 0)
        {
            e.Animation.CollectEvents(e.AnimationLast, false, e.AnimationEnd, firing);
            e.Animation.CollectEvents(e.AnimationStart, true, time, firing);
        }
        else e.Animation.CollectEvents(e.AnimationLast, false, time, firing);
        foreach (var ev in firing) Enqueue(TrackEventKind.Event, e, ev);
        for (int c = 0; c < completions; c++) Enqueue(TrackEventKind.Complete, e);
        e.Applied = true;
        e.AnimationLast = time;
        e.AppliedTrackTime = e.TrackTime;
    }

    static int Completions(TrackEntry e)
    {
        float t = e.TrackTime, last = e.AppliedTrackTime;
        if (t <= last) return 0;
        float length = e.AnimationEnd - e.AnimationStart;
        if (!e.Loop || length <= 0) return last < Math.Max(0, length) && t >= Math.Max(0, length) ? 1 : 0;
        double k1 = Math.Floor(t / (double)length), k0 = last < 0 ? 0 : Math.Floor(last / (double)length);
        return (int)Math.Clamp(k1 - k0, 0, MaxCompletionsPerApply);
    }

    TrackEntry NewEntry(int track, Animation animation, bool loop, TrackEntry last)
    {
        var e = pool.Count > 0 ? pool.Pop() : new TrackEntry();
        e.Reset(track, animation, loop);
        e.MixDuration = last == null ? 0 : Data.GetMix(last.Animation, animation);
        return e;
    }

    void SetCurrent(int track, TrackEntry entry, bool interrupt)
    {
        var from = tracks[track];
        tracks[track] = entry;
        if (from != null)
        {
            if (interrupt) Enqueue(TrackEventKind.Interrupt, from);
            entry.MixingFrom = from;
            from.MixingTo = entry;
        }
        Enqueue(TrackEventKind.Start, entry);
        animationsChanged = true;
    }

    void EndChain(TrackEntry e)
    {
        while (e != null)
        {
            var under = e.MixingFrom;
            e.MixingFrom = e.MixingTo = null;
            Enqueue(TrackEventKind.End, e);
            EnqueueDispose(e);
            e = under;
        }
    }

    void DisposeQueued(TrackEntry e)
    {
        for (var n = e.Next; n != null; n = n.Next) EnqueueDispose(n);
        e.Next = null;
    }

    TrackEntry Expand(int track)
    {
        while (tracks.Count <= track) tracks.Add(null);
        return tracks[track];
    }

    static void CheckTrack(int track)
    {
        if (track < 0 || track >= MaxTracks) throw new ArgumentOutOfRangeException(nameof(track), $"track {track} is not 0 to {MaxTracks - 1}");
    }

    Animation Find(string name) =>
        Data.SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"skeleton '{Data.SkeletonData.Name}' has no animation '{name}'");

    void Enqueue(TrackEventKind kind, TrackEntry entry, SkeletonEvent e = null) => queue.Add((kind, entry, e));

    void EnqueueDispose(TrackEntry entry)
    {
        if (disposing.Add(entry)) queue.Add((TrackEventKind.Dispose, entry, null));
    }

    void Drain()
    {
        if (draining) return;
        draining = true;
        try
        {
            for (int i = 0; i < queue.Count; i++)
            {
                var (kind, entry, e) = queue[i];
                Deliver(entry, kind, e);
                if (kind != TrackEventKind.Dispose) continue;
                disposing.Remove(entry);
                entry.Reset(0, entry.Animation, false);
                pool.Push(entry);
            }
            queue.Clear();
        }
        finally { draining = false; }
    }

    void Deliver(TrackEntry entry, TrackEventKind kind, SkeletonEvent e)
    {
        try { entry.Raise(kind, e); }
        catch (Exception ex) { Log.Exception(ex); }
        try
        {
            switch (kind)
            {
                case TrackEventKind.Start: Start?.Invoke(entry); break;
                case TrackEventKind.Interrupt: Interrupt?.Invoke(entry); break;
                case TrackEventKind.End: End?.Invoke(entry); break;
                case TrackEventKind.Dispose: Dispose?.Invoke(entry); break;
                case TrackEventKind.Complete: Complete?.Invoke(entry); break;
                case TrackEventKind.Event: Event?.Invoke(entry, e); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
