/*
 * Holds the current display values as unchecked static properties; Reset starts them again for a
 * given size, with the whole surface as safe area, and leaves Dpi alone.
 */
namespace Engine.Platform;

public static class Screen
{
    public const int NeverSleep = -1;

    public static int Width { get; set; }
    public static int Height { get; set; }
    public static int SleepTimeout { get; set; }
    public static float Dpi { get; set; } = 96f;

    /// <summary>Safe area in pixels, origin bottom-left.</summary>
    public static Rect SafeArea { get; set; }

    internal static void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        SleepTimeout = -2;
        SafeArea = new Rect(0, 0, width, height);
    }
}
