namespace Engine.Platform.Native;

/// <summary>A channel of the phone's notification service, with the service's numbers for importance and lock-screen visibility.</summary>
public sealed class NotificationChannel
{
    public string Id;
    public string Name;
    public string Description;
    public string Group;
    /// <summary>0 none, 2 low, 3 default, 4 high.</summary>
    public int Importance;
    public bool CanBypassDnd;
    public bool CanShowBadge;
    public bool EnableLights;
    public bool EnableVibration;
    public long[] VibrationPattern;
    /// <summary>-1 secret, 0 private, 1 public.</summary>
    public int LockScreenVisibility;
}
