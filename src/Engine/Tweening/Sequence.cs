/*
 * Lays child tweens and callbacks on a shared time axis and plays them as one tween. The building
 * methods record entries and stretch the inherited duration, and are refused once the sequence has
 * started or died. After that the base class's Render calls ApplyAt, which turns loop progress
 * into a timeline position and renders each child at its own local time. The last position tells
 * ApplyAt which way time moved and which callbacks were crossed; ResetLoop clears it between
 * loops.
 */
namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline: appended one after another, inserted at a time, or joined to
/// the start of the last one added. The sequence drives its children; they no longer run on their own.
/// </summary>
public sealed class Sequence : Tween
{
    struct Entry
    {
        public float Start;
        public Tween Tween;
        public Action Callback;
        public float End => Tween == null ? Start : Start + Tween.Delay + Tween.FullDurationForSequence;
    }

    readonly List<Entry> entries = new();
    /// <summary>
    /// Where Join places its tween; AppendInterval moves it too, so a Join after an interval starts
    /// with the interval, not after it.
    /// </summary>
    float lastJoinStart;
    /// <summary>
    /// -1 means nothing played in this loop yet; being below 0, it lets a callback at time 0 fire.
    /// </summary>
    float lastPosition = -1f;

    internal Sequence() { }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(duration, tween, true);

    /// <summary>Adds a tween that starts together with the last tween added.</summary>
    public Sequence Join(Tween tween) => Insert(lastJoinStart, tween, true);

    public Sequence Insert(float atTime, Tween tween) => Insert(atTime, tween, true);

    /// <summary>Adds a tween before everything else; what was there moves later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        // Checked before shifting, or a refused tween would still push the others back.
        if (!Adoptable(tween)) return this;
        float shift = tween.Delay + tween.FullDurationForSequence;
        Shift(shift);
        return Insert(0f, tween, true);
    }

    public Sequence AppendInterval(float interval)
    {
        if (CanChange() && interval > 0) { lastJoinStart = duration; duration += interval; }
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (CanChange() && interval > 0) Shift(interval);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (!CanChange() || callback == null) return this;
        entries.Add(new Entry { Start = Math.Max(0f, atTime), Callback = callback });
        duration = Math.Max(duration, Math.Max(0f, atTime));
        return this;
    }

    Sequence Insert(float atTime, Tween tween, bool _)
    {
        if (!Adoptable(tween)) return this;
        Tweens.Adopt(tween);
        tween.parent = this;
        tween.IsPlaying = false;
        var e = new Entry { Start = Math.Max(0f, atTime), Tween = tween };
        entries.Add(e);
        lastJoinStart = e.Start;
        // Reads the child's delay and loops as they are now, so set them before adding it.
        duration = Math.Max(duration, e.End);
        return this;
    }

    bool CanChange()
    {
        if (hasStarted || !IsActive)
        {
            Log.Warning("A sequence cannot change once it has started or died.");
            return false;
        }
        return true;
    }

    bool Adoptable(Tween tween)
    {
        if (!CanChange() || tween == null) return false;
        if (tween == this || tween.parent != null || !tween.IsActive || tween.hasStarted)
        {
            Log.Warning("Only a new tween that belongs to no sequence can be added to a sequence.");
            return false;
        }
        return true;
    }

    void Shift(float by)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.Start += by;
            // Entry is a struct, so the changed copy must be stored back.
            entries[i] = e;
        }
        duration += by;
        lastJoinStart += by;
    }

    /// <summary>
    /// Nothing to capture here: each child takes its start values at its own first Render, after
    /// earlier children have moved things.
    /// </summary>
    internal override void Startup() { }

    internal override void ResetLoop()
    {
        // A yoyo's next loop plays the children back from where they stand, so they are not
        // rewound.
        if (LoopType != LoopType.Yoyo) RewindChildren();
        lastPosition = -1f;
    }

    void RewindChildren()
    {
        // Last to first, so that when two children drive the same value the earlier one's start
        // value is written last and remains.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var t = entries[i].Tween;
            if (t == null || !t.hasStarted) continue;
            t.RewindValues();
        }
    }

    internal override void ApplyAt(int loop, float t)
    {
        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float p = (backward ? 1f - t : t) * duration;
        float prev = lastPosition;
        // A backward loop starts from the end of the timeline.
        if (backward && prev < 0f) prev = float.PositiveInfinity;
        lastPosition = p;
        if (p >= prev)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Callback != null)
                {
                    // The window excludes prev and includes p, so a callback fires once per
                    // forward pass, even when one step jumps over several.
                    if (!backward && prev < e.Start && e.Start <= p) e.Callback();
                    continue;
                }
                var tw = e.Tween;
                if (!tw.IsActive) continue;
                float local = p - e.Start - tw.Delay;
                if (local < 0f) continue;
                // A long step still lands a passed child on its end: with start 1, no delay and
                // length 2, p = 5 gives 4, cut to 2.
                if (local > tw.FullDurationForSequence) local = tw.FullDurationForSequence;
                // An unstarted child also has position 0, so hasStarted is tested to let its first
                // render through.
                if (tw.hasStarted && local == tw.position) continue;
                tw.Render(local, true);
            }
        }
        else
        {
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var tw = entries[i].Tween;
                if (tw == null || !tw.IsActive || !tw.hasStarted) continue;
                float local = p - entries[i].Start - tw.Delay;
                if (local < 0f) local = 0f;
                if (local > tw.FullDurationForSequence) local = tw.FullDurationForSequence;
                if (local == tw.position) continue;
                // Clears the child's completed state and loop count before rendering it at the
                // earlier time.
                if (local < tw.position) tw.RewindValues();
                tw.Render(local, false);
            }
        }
    }

    internal override void Killed()
    {
        // Children cannot outlive the sequence; callback entries have no tween, hence the null
        // check.
        foreach (var e in entries) e.Tween?.Kill();
    }
}
