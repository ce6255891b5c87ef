using Engine;

namespace TQ;

/// <summary>The screen's safe area and the height of the band above it, from the real window.</summary>
public class SafeAreaManager
{
    static SafeAreaManager instance;

    public static SafeAreaManager Instance => instance ??= new SafeAreaManager();

    public static Rect GetSafeArea() => Screen.SafeArea;

    public static float GetNotchScreenHeight()
    {
        var safe = Screen.SafeArea;
        return (float)Screen.Height - safe.Height - safe.Y;
    }
}
