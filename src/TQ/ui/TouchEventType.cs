namespace TQ;

/// <summary>What the finger event says about a finger in this frame.</summary>
public enum TouchEventType
{
    Down = 0,
    Touching = 1,
    Up = 2,
    Hit = 3,
    Slide = 4,
    Dead = 5,
}
