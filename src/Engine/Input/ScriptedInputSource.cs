namespace Engine.Input;

/// <summary>
/// Input that a test or a script plays: fingers (as many as it likes, each with its id and pressure), the mouse,
/// the wheel and keys. The engine merges it into every frame after the window's own input, so a gallery page can
/// script touches in the window too. The mouse counts only once something set it. Positions are pixels, origin
/// bottom-left, y up.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    readonly TouchTracker touches = new();
    readonly bool[] buttons = new bool[InputState.ButtonCount];
    readonly HashSet<KeyCode> keys = new();
    readonly HashSet<KeyCode> released = new();
    Vector2 mouse, pendingScroll;
    bool drivesMouse, drivesKeys;

    public void TouchDown(int fingerId, float x, float y, float pressure = 1f) => touches.Down(fingerId, new Vector2(x, y), pressure);
    public void TouchMove(int fingerId, float x, float y, float pressure = 1f) => touches.Move(fingerId, new Vector2(x, y), pressure);
    public void TouchUp(int fingerId) => touches.Up(fingerId);
    public void TouchCancel(int fingerId) => touches.Cancel(fingerId);
    public bool IsTouching(int fingerId) => touches.IsDown(fingerId);
    public int FingerCount => touches.Count;

    public void MouseMove(float x, float y)
    {
        mouse = new Vector2(x, y);
        drivesMouse = true;
    }

    public void MouseButton(int button, bool down)
    {
        if (button < 0 || button >= InputState.ButtonCount) return;
        buttons[button] = down;
        drivesMouse = true;
    }

    /// <summary>Turns the wheel in the next frame (y above 0 turns it away from the user).</summary>
    public void Scroll(float x, float y)
    {
        pendingScroll += new Vector2(x, y);
        drivesMouse = true;
    }

    public void Key(KeyCode key, bool down)
    {
        drivesKeys = true;
        if (down)
        {
            keys.Add(key);
            released.Remove(key);
        }
        else if (keys.Remove(key)) released.Add(key);
    }

    /// <summary>Lifts every finger and releases the buttons and keys.</summary>
    public void Release()
    {
        touches.UpAll();
        Array.Clear(buttons);
        released.UnionWith(keys);
        keys.Clear();
    }

    public void Sample(InputState state)
    {
        touches.Emit(state.Touches);
        if (drivesMouse)
        {
            state.MousePosition = mouse;
            state.MouseScrollDelta += pendingScroll;
            // A script that drives the mouse owns its buttons.
            Array.Copy(buttons, state.ButtonsHeld, buttons.Length);
        }
        pendingScroll = Vector2.Zero;
        if (!drivesKeys) return;
        state.KeysHeld.ExceptWith(released);
        released.Clear();
        state.KeysHeld.UnionWith(keys);
    }

    internal void Clear()
    {
        touches.Clear();
        Array.Clear(buttons);
        keys.Clear();
        released.Clear();
        drivesMouse = drivesKeys = false;
        pendingScroll = Vector2.Zero;
    }
}
