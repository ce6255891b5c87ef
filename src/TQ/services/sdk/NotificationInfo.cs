namespace TQ;

/// <summary>One local-notification request: its texts and its offset from now.</summary>
public class NotificationInfo
{
    public string title;
    public string text;
    public int day;
    public int hour;
    public int minute;
    public int second;
    public bool repeat;
}
