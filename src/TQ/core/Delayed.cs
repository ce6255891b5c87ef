namespace TQ;

/// <summary>An action due at an engine time.</summary>
public struct Delayed
{
    public float time;
    public Action action;
}
