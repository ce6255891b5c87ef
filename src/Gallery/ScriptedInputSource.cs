namespace Gallery;

/// <summary>
/// Input written by the page instead of the mouse: each frame the page's <c>Input(frame, state)</c> sets the
/// pointer, buttons and keys on the engine's input state. This is where scripted touches come in.
/// </summary>
internal sealed class ScriptedInputSource : IInputSource
{
    public Action<int, InputState> Write;

    public void Sample(InputState state)
    {
        state.ButtonsHeld[0] = state.ButtonsHeld[1] = state.ButtonsHeld[2] = false;
        state.KeysHeld.Clear();
        state.MouseScrollDelta = Vector2.Zero;
        Write?.Invoke(Time.FrameCount, state);
    }
}
