using Engine.Tweening;

namespace TQ;

// Tween control by integer id.
public static partial class Utils
{
    /// <summary>Kills every tween with this id, completing it first when asked; returns how many died.</summary>
    public static int KillDOTween(int id, bool complete) => Tweens.Kill(id, complete);

    public static void SetDOTweenTimeScale(int id, float timeScale) => Tweens.SetTimeScale(id, timeScale);
}
