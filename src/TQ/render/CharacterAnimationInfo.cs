namespace TQ;

/// <summary>An animation state's timing as authored: its hash and name, its length and its key frames.</summary>
[Serializable]
public class CharacterAnimationInfo
{
    public uint hashName;
    public string animationName;
    public float animationTime;
    /// <summary>Frame numbers in the order authored; may be absent.</summary>
    public List<uint> keyFrame;
}
