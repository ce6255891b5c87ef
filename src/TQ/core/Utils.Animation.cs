using Engine;

namespace TQ;

public static partial class Utils
{
    /// <summary>The short-name hash of the animator's current state on that layer; 0 without an animator or state.</summary>
    public static int GetCurrentAnimationHash(Animator animator, int layer) =>
        EngineObject.IsAlive(animator) ? animator.GetCurrentAnimatorStateInfo(layer).ShortNameHash : 0;
}
