namespace Engine.Animation;

/// <summary>Advances every enabled animator by the scaled frame time, in the animation phase, in enable order.</summary>
internal static class AnimatorSystem
{
    static readonly TickedList<Animator> live = new(FramePhase.Animation, a => a.Advance(Time.DeltaTime));

    internal static void Add(Animator a) => live.Add(a);
    internal static void Remove(Animator a) => live.Remove(a);
}
