namespace Engine.Animation;

/// <summary>Advances every enabled animator by the scaled frame time, in the animation phase, in enable order.</summary>
internal static class AnimatorSystem
{
    static readonly List<Animator> live = new();
    static readonly Action tick = Tick;

    static AnimatorSystem()
    {
        Runtime.Started += () => { live.Clear(); Runtime.AddTicker(FramePhase.Animation, tick); };
        Runtime.AddTicker(FramePhase.Animation, tick);
    }

    internal static void Add(Animator a) { if (!live.Contains(a)) live.Add(a); }
    internal static void Remove(Animator a) => live.Remove(a);

    static void Tick()
    {
        float dt = Time.DeltaTime;
        int n = live.Count;
        for (int i = 0; i < n && i < live.Count; i++)
        {
            var a = live[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
