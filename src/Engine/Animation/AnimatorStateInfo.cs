namespace Engine.Animation;

/// <summary>What an animator is playing on a layer.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(int shortNameHash, int fullPathHash, float length, float normalizedTime, bool loop, float speed)
    {
        ShortNameHash = shortNameHash;
        FullPathHash = fullPathHash;
        Length = length;
        NormalizedTime = normalizedTime;
        Loop = loop;
        Speed = speed;
    }

    /// <summary>The hash of the state's own name (0 when nothing plays).</summary>
    public int ShortNameHash { get; }
    /// <summary>The hash of "Base Layer." followed by the name.</summary>
    public int FullPathHash { get; }
    /// <summary>Seconds of one pass, speeds included.</summary>
    public float Length { get; }
    /// <summary>Passes played: 0.5 half way through the first, 1.5 half way through the second.</summary>
    public float NormalizedTime { get; }
    public bool Loop { get; }
    public float Speed { get; }

    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash || Animator.StringToHash(name) == FullPathHash;
}
