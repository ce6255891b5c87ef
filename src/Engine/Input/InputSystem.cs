namespace Engine.Input;

/// <summary>
/// The input of the current frame, sampled once per frame: the source (the window, or a test's) first, then the
/// scripted input merged over it. Positions are pixels, origin bottom-left, y up.
/// </summary>
public static class InputSystem
{
    static InputState current = new();
    static InputState previous = new();

    public static IInputSource Source { get; set; }

    /// <summary>Touches, mouse, wheel and keys played by tests and scripts, merged into every frame.</summary>
    public static ScriptedInputSource Scripted { get; } = new();

    internal static void Reset()
    {
        current = new InputState();
        previous = new InputState();
        Source = null;
        Scripted.Clear();
    }

    internal static void Sample()
    {
        (previous, current) = (current, previous);
        current.MouseScrollDelta = Vector2.Zero;
        current.MousePosition = previous.MousePosition;
        Array.Copy(previous.ButtonsHeld, current.ButtonsHeld, InputState.ButtonCount);
        current.KeysHeld.Clear();
        // A direct walk: UnionWith takes the set as an interface and boxes its enumerator every frame.
        foreach (var k in previous.KeysHeld) current.KeysHeld.Add(k);
        current.Touches.Clear();
        Source?.Sample(current);
        Scripted.Sample(current);
    }

    public static Vector3 MousePosition => current.MousePosition;
    public static Vector2 MouseScrollDelta => current.MouseScrollDelta;
    public static bool GetMouseButton(int b) => b is >= 0 and < InputState.ButtonCount && current.ButtonsHeld[b];
    public static bool GetMouseButtonDown(int b) => GetMouseButton(b) && !previous.ButtonsHeld[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < InputState.ButtonCount && !current.ButtonsHeld[b] && previous.ButtonsHeld[b];
    public static bool GetKey(KeyCode k) => current.KeysHeld.Contains(k);
    public static bool GetKeyDown(KeyCode k) => current.KeysHeld.Contains(k) && !previous.KeysHeld.Contains(k);
    public static bool GetKeyUp(KeyCode k) => !current.KeysHeld.Contains(k) && previous.KeysHeld.Contains(k);
    public static int TouchCount => current.Touches.Count;
    public static Touch GetTouch(int i) => current.Touches[i];
    public static bool MousePresent => true;
}
