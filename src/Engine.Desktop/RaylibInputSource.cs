using R = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Mouse, wheel and keys from the window; y is flipped once so the origin is bottom-left. The desktop has no
/// touches, so holding Ctrl with the left button down turns the mouse into two fingers: finger 0 at the pointer
/// and finger 1 mirrored about the screen centre, which makes pinches (moving toward or away from the centre)
/// and twists (circling it) possible by hand. While they are down the left button is not reported.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    static readonly (KeyCode Engine, R.KeyboardKey Raylib)[] keys =
    {
        (KeyCode.Escape, R.KeyboardKey.Escape), (KeyCode.Return, R.KeyboardKey.Enter), (KeyCode.Space, R.KeyboardKey.Space),
        (KeyCode.Backspace, R.KeyboardKey.Backspace), (KeyCode.Tab, R.KeyboardKey.Tab), (KeyCode.Delete, R.KeyboardKey.Delete),
        (KeyCode.UpArrow, R.KeyboardKey.Up), (KeyCode.DownArrow, R.KeyboardKey.Down),
        (KeyCode.LeftArrow, R.KeyboardKey.Left), (KeyCode.RightArrow, R.KeyboardKey.Right),
        (KeyCode.LeftControl, R.KeyboardKey.LeftControl), (KeyCode.RightControl, R.KeyboardKey.RightControl),
        (KeyCode.LeftShift, R.KeyboardKey.LeftShift), (KeyCode.RightShift, R.KeyboardKey.RightShift),
        (KeyCode.LeftAlt, R.KeyboardKey.LeftAlt), (KeyCode.RightAlt, R.KeyboardKey.RightAlt),
    };

    readonly MirroredSecondFinger debugFingers = new();

    public void Sample(InputState state)
    {
        int height = R.Raylib.GetScreenHeight(), width = R.Raylib.GetScreenWidth();
        var m = R.Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, height - m.Y);
        state.MousePosition = mouse;
        var wheel = R.Raylib.GetMouseWheelMoveV();
        state.MouseScrollDelta = new Vector2(wheel.X, wheel.Y);
        bool left = R.Raylib.IsMouseButtonDown(R.MouseButton.Left);
        state.ButtonsHeld[0] = left;
        state.ButtonsHeld[1] = R.Raylib.IsMouseButtonDown(R.MouseButton.Right);
        state.ButtonsHeld[2] = R.Raylib.IsMouseButtonDown(R.MouseButton.Middle);
        state.ButtonsHeld[3] = R.Raylib.IsMouseButtonDown(R.MouseButton.Side);
        state.ButtonsHeld[4] = R.Raylib.IsMouseButtonDown(R.MouseButton.Extra);
        state.KeysHeld.Clear();
        foreach (var (k, rk) in keys) if (R.Raylib.IsKeyDown(rk)) state.KeysHeld.Add(k);
        for (int i = 0; i < 26; i++)
            if (R.Raylib.IsKeyDown(R.KeyboardKey.A + i)) state.KeysHeld.Add(KeyCode.A + i);
        for (int i = 0; i < 10; i++)
            if (R.Raylib.IsKeyDown(R.KeyboardKey.Zero + i)) state.KeysHeld.Add(KeyCode.Alpha0 + i);

        bool ctrl = state.KeysHeld.Contains(KeyCode.LeftControl) || state.KeysHeld.Contains(KeyCode.RightControl);
        debugFingers.Sample(ctrl, left, mouse, new Vector2(width, height), state.Touches);
        if (debugFingers.Active) state.ButtonsHeld[0] = false;
    }
}
