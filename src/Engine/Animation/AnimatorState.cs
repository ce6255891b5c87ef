namespace Engine.Animation;

/// <summary>A state of an animator: a name, its hash, the clip it plays and a speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip, int? hash = null)
    {
        Name = name ?? "";
        NameHash = hash ?? Animator.StringToHash(Name);
        Clip = clip;
    }

    public string Name { get; }
    /// <summary>The state's short-name hash; content may give one of its own.</summary>
    public int NameHash { get; }
    public AnimationClip Clip { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds of one pass at speed 1: the clip's length.</summary>
    public float Length => Clip?.Length ?? 0f;
}
