namespace Engine.Animation;

/// <summary>What a curve or clip does before its first key and after its last. The numbers are content's.</summary>
public enum WrapMode
{
    /// <summary>Whatever the owner decides; a curve clamps.</summary>
    Default = 0,
    /// <summary>Holds the end value (same as <see cref="Clamp"/>).</summary>
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}
