/*
 * Carries one finger's state for a frame; TouchTracker.Emit fills it and picks the phase.
 */
namespace Engine.Input;

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public float Pressure;
    public TouchPhase Phase;
}
