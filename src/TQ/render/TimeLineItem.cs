using Engine;

namespace TQ;

/// <summary>
/// One timeline director under script control: its tracks by stream name, the objects bound to them, its own
/// countdown of the remaining time, script events at points in time and a completion callback.
/// </summary>
public class TimeLineItem
{
    /// <summary>A script event: its time from the timeline's start and its callback.</summary>
    public struct FrameData
    {
        public double time;
        public Action e;
        internal long order;

        public FrameData(double time, Action e)
        {
            this.time = time;
            this.e = e;
            order = 0;
        }
    }

    public bool play;
    public double time;
    public PlayableDirector director;
    public Dictionary<string, PlayableBinding> tracks;
    public Dictionary<SceneObject, List<Component>> componentCache;
    public List<FrameData> frameDatas;
    public Action onComplete;

    internal TimeLineManager owner;
    long nextOrder;

    public TimeLineItem() { }

    public TimeLineItem(PlayableDirector director)
    {
        this.director = director;
        tracks = new Dictionary<string, PlayableBinding>();
        componentCache = new Dictionary<SceneObject, List<Component>>();
        frameDatas = new List<FrameData>();
        var asset = director?.PlayableAsset;
        if (asset == null) return;
        // The first track of a name wins.
        foreach (var output in asset.Outputs) tracks.TryAdd(output.StreamName, output);
    }

    public double Duration => director != null ? director.Duration : 0;

    public void Play()
    {
        play = true;
        time = Duration;
        director.Play();
    }

    public void Pause()
    {
        play = false;
        director.Pause();
    }

    public void Resume()
    {
        play = true;
        director.Resume();
    }

    public void Stop()
    {
        play = false;
        director.Stop();
    }

    public void Reset()
    {
        director.Time = 0;
        play = false;
        time = Duration;
    }

    public void ResetAndPlay()
    {
        director.Time = 0;
        play = true;
        time = Duration;
        director.Play();
    }

    public void Reset(double timePoint)
    {
        double duration = Duration;
        double p = timePoint >= 0 ? Math.Min(timePoint, duration) : 0;
        director.Time = p;
        play = false;
        time = duration - p;
    }

    public void ResetAndPlay(double timePoint)
    {
        Reset(timePoint);
        play = true;
        director.Play();
    }

    /// <summary>
    /// One step of the countdown. Due events fire in time order, each taken out of the list before its callback
    /// runs, so a callback that registers or clears events cannot make one fire twice or skip one; an event
    /// registered during the step fires from the next step on.
    /// </summary>
    public void FrameMove(double delta)
    {
        if (!play || !(time > 0)) return;
        time -= delta;
        double elapsed = Duration - time;
        long before = nextOrder;
        while (TakeDue(elapsed, before, out var due))
        {
            if (due.e == null) continue;
            try { due.e(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (time <= 0 && onComplete != null)
        {
            try { onComplete(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    bool TakeDue(double elapsed, long registeredBefore, out FrameData due)
    {
        for (int i = 0; i < frameDatas.Count; i++)
        {
            var f = frameDatas[i];
            if (f.time > elapsed) break;
            if (f.order >= registeredBefore) continue;
            frameDatas.RemoveAt(i);
            due = f;
            return true;
        }
        due = default;
        return false;
    }

    /// <summary>Adds the event unless the same time and callback are already there; the list stays in time order.</summary>
    public void RegisterEvent(double time, Action callback)
    {
        foreach (var f in frameDatas)
            if (f.time == time && Equals(f.e, callback)) return;
        int at = frameDatas.Count;
        while (at > 0 && frameDatas[at - 1].time > time) at--;
        frameDatas.Insert(at, new FrameData(time, callback) { order = nextOrder++ });
    }

    public EngineObject GetBindingObject(string trackName)
    {
        if (trackName == null || !tracks.TryGetValue(trackName, out var track)) return null;
        return director.GetGenericBinding(track.SourceObject);
    }

    public void Binding(string trackName, EngineObject obj)
    {
        if (trackName == null || !tracks.TryGetValue(trackName, out var track)) return;
        Release(director.GetGenericBinding(track.SourceObject));
        if (track.IsAnimation && obj is SceneObject so && EngineObject.IsAlive(so) && so.GetComponent<Animator>() == null)
        {
            if (!componentCache.TryGetValue(so, out var added)) componentCache[so] = added = new List<Component>();
            added.Add(so.AddComponent<Animator>());
        }
        director.SetGenericBinding(track.SourceObject, obj);
    }

    public void UnBinding(string trackName)
    {
        if (trackName == null || !tracks.TryGetValue(trackName, out var track)) return;
        Release(director.GetGenericBinding(track.SourceObject));
        director.SetGenericBinding(track.SourceObject, null);
    }

    public void ClearAllBinding()
    {
        foreach (var track in tracks.Values)
        {
            Release(director.GetGenericBinding(track.SourceObject));
            director.ClearGenericBinding(track.SourceObject);
        }
    }

    public void Clear()
    {
        ClearAllBinding();
        tracks.Clear();
        frameDatas.Clear();
    }

    // Destroys what this item added to the object (an animator); a destroyed object has nothing released.
    void Release(EngineObject bound)
    {
        if (bound is not SceneObject so || !componentCache.TryGetValue(so, out var added)) return;
        componentCache.Remove(so);
        if (!EngineObject.IsAlive(so)) return;
        foreach (var c in added) EngineObject.Destroy(c);
    }
}
