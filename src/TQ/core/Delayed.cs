namespace TQ;

/// <summary>An action due at an engine time.</summary>
public struct Delayed
{
    // Kept in double: a float time stamp can't tell seconds apart after days of uptime.
    internal double Due;

    public float time { readonly get => (float)Due; set => Due = value; }
    public Action action;
}
