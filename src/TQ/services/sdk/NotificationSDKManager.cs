/*
 * Schedules local notifications and records whether one launched the application. A request is
 * packed into a NotificationInfo, GetNotificationTime turns its offset into a local fire time, and
 * SendNotification passes it to the platform service on CHANNEL_ID. ResetNotificationChannel
 * registers that channel, which Android 8 and later need before a notification can appear on it.
 */
using Engine;

namespace TQ;

/// <summary>Local notifications at an offset from now on the channel "channel_id", and whether a tap opened the application.</summary>
public class NotificationSDKManager : Behaviour
{
    public const string CHANNEL_ID = "channel_id";

    public string NotificationTitle = "Daily surprise";
    public string NotificationContent = "Let your fingers dance with the music";
    public bool isOpenAppFromNotification;

    public override void Start() => Init();

    /// <summary>
    /// The platform returns an intent only when a notification opened the application, so null
    /// means an ordinary start.
    /// </summary>
    public void Init() => isOpenAppFromNotification = NativePlatform.Notifications.GetLastNotificationIntent() != null;

    public void InitPuchContent(string title, string content)
    {
        NotificationTitle = title;
        NotificationContent = content;
    }

    public void ResetNotificationChannel()
    {
        var service = NativePlatform.Notifications;
        // This drops the notifications already scheduled, so any still wanted must be sent again
        // after a reset.
        service.CancelAllNotifications();
        service.RegisterChannel(new NotificationChannel
        {
            Id = CHANNEL_ID,
            Name = "Default Channel",
            Description = "Generic notifications",
            Group = null,
            Importance = 4,
            CanBypassDnd = false,
            CanShowBadge = false,
            EnableLights = true,
            EnableVibration = false,
            VibrationPattern = null,
            LockScreenVisibility = 1,
        });
    }

    public void RegisterAndSendNotification(string title, string text, int day, int hour, int minute, int second, bool repeat) =>
        SendNotification(new NotificationInfo { title = title, text = text, day = day, hour = hour, minute = minute, second = second, repeat = repeat });

    /// <summary>
    /// Now on the local clock in whole seconds plus the summed offset. An offset that overflows or leaves
    /// the representable dates throws, so nothing is sent.
    /// </summary>
    public DateTime GetNotificationTime(NotificationInfo info)
    {
        var now = TimeZoneInfo.ConvertTimeFromUtc(Runtime.Clock.UtcNow, TimeZoneInfo.Local);
        // Cutting the ticks below a full second makes 10:00:00.75 count as 10:00:00.
        var baseTime = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Local);
        // One day, 2 hours, 3 minutes and 4 seconds give 86400 + 7200 + 180 + 4 = 93784. Widening
        // to long before multiplying keeps large int parts from wrapping; negative parts move the
        // time back.
        long seconds = checked((long)info.day * 86400 + (long)info.hour * 3600 + (long)info.minute * 60 + info.second);
        // A sum beyond the DateTime range throws ArgumentOutOfRangeException here, which
        // SendNotification catches and logs.
        return baseTime.AddSeconds(seconds);
    }

    void SendNotification(NotificationInfo info)
    {
        DateTime fire;
        try { fire = GetNotificationTime(info); }
        catch (ArgumentOutOfRangeException)
        {
            TQLog.LogError("[NotificationSDKManager] notification not sent: its fire time is outside the calendar");
            return;
        }
        NativePlatform.Notifications.SendNotification(new LocalNotification { Title = info.title, Text = info.text, FireTime = fire }, CHANNEL_ID);
    }

    public bool GetIsOpenAppFromNotification() => isOpenAppFromNotification;
}
