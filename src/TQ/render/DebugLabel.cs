namespace TQ;

/// <summary>The red 40-pixel label of the debug overlays, in the top-left 200 by 200 pixels of the screen.</summary>
internal static class DebugLabel
{
    // The components are not scaled to 0..1; red is clamped to full.
    static readonly Color TextColor = new(255, 0, 0, 1);
    const float Size = 200f;
    const float FontSize = 40f;

    public static void Draw(string text)
    {
        var screen = RenderPipeline.ScreenSize;
        ImmediateGui.Label(new Rect(0, screen.Y - Size, Size, Size), text ?? "", FontSize, TextColor);
    }
}
