namespace TQ;

/// <summary>
/// The app-tracking prompt that the consent flow asks the launch manager for. Android has none, so it does
/// nothing here; the launch manager's own operation of the same name takes precedence once it has one.
/// </summary>
public static class GameLaunchManagerTracking
{
    public static void ShowIOSATTrack(this GameLaunchManager launch) { }
}
