using R = Raylib_cs;

namespace Engine.Desktop;

/// <summary>Mouse, wheel and keys from the window; y is flipped once so the origin is bottom-left.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    static readonly (KeyCode Engine, R.KeyboardKey Raylib)[] keys =
    {
        (KeyCode.Escape, R.KeyboardKey.Escape), (KeyCode.Return, R.KeyboardKey.Enter), (KeyCode.Space, R.KeyboardKey.Space),
        (KeyCode.Backspace, R.KeyboardKey.Backspace), (KeyCode.Tab, R.KeyboardKey.Tab), (KeyCode.Delete, R.KeyboardKey.Delete),
        (KeyCode.UpArrow, R.KeyboardKey.Up), (KeyCode.DownArrow, R.KeyboardKey.Down),
        (KeyCode.LeftArrow, R.KeyboardKey.Left), (KeyCode.RightArrow, R.KeyboardKey.Right),
    };

    public void Sample(InputState state)
    {
        var m = R.Raylib.GetMousePosition();
        state.MousePosition = new Vector2(m.X, R.Raylib.GetScreenHeight() - m.Y);
        state.MouseScrollDelta = new Vector2(0, R.Raylib.GetMouseWheelMove());
        state.ButtonsHeld[0] = R.Raylib.IsMouseButtonDown(R.MouseButton.Left);
        state.ButtonsHeld[1] = R.Raylib.IsMouseButtonDown(R.MouseButton.Right);
        state.ButtonsHeld[2] = R.Raylib.IsMouseButtonDown(R.MouseButton.Middle);
        state.KeysHeld.Clear();
        foreach (var (k, rk) in keys) if (R.Raylib.IsKeyDown(rk)) state.KeysHeld.Add(k);
        for (int i = 0; i < 26; i++)
            if (R.Raylib.IsKeyDown(R.KeyboardKey.A + i)) state.KeysHeld.Add(KeyCode.A + i);
        for (int i = 0; i < 10; i++)
            if (R.Raylib.IsKeyDown(R.KeyboardKey.Zero + i)) state.KeysHeld.Add(KeyCode.Alpha0 + i);
    }
}
