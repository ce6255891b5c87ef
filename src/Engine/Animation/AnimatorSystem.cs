namespace Engine.Animation;

/// <summary>Advances every enabled animator by the scaled frame time, in the animation phase, in enable order.</summary>
internal static class AnimatorSystem
{
    internal static readonly TickedList<Animator> Live = new(FramePhase.Animation, a => a.Advance(Time.DeltaTime));

    internal static void Add(Animator a) => Live.Add(a);
    internal static void Remove(Animator a) => Live.Remove(a);
}
