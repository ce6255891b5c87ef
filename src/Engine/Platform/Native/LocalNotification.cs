namespace Engine.Platform.Native;

/// <summary>One local notification: what it shows and when it fires (local time).</summary>
public sealed class LocalNotification
{
    public string Title;
    public string Text;
    public DateTime FireTime;
    public string ChannelId;
    public int Id;
}
