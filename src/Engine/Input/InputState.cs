namespace Engine.Input;

/// <summary>One frame's input. Positions are pixels with the origin at the bottom left, y up.</summary>
public sealed class InputState
{
    public const int ButtonCount = 7;

    public Vector2 MousePosition;
    public Vector2 MouseScrollDelta;
    public readonly bool[] ButtonsHeld = new bool[ButtonCount];
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly List<Touch> Touches = new();
}
