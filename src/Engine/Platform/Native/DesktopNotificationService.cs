using System.Text.Json;

namespace Engine.Platform.Native;

/// <summary>
/// The desktop's notification service: records every call and keeps channels and scheduled notifications
/// in memory; whether a tap opened the application is the behaviour rule of "GetLastNotificationIntent"
/// (a JSON object with "title" and "text", or null).
/// </summary>
public sealed class DesktopNotificationService : INotificationService
{
    public const string Class = "NotificationService";

    readonly List<NotificationChannel> channels = new();
    readonly List<LocalNotification> scheduled = new();
    int nextId;

    public IReadOnlyList<NotificationChannel> Channels => channels;
    public IReadOnlyList<LocalNotification> Scheduled => scheduled;

    public void CancelAllNotifications()
    {
        NativeResponder.Respond(Class, nameof(CancelAllNotifications));
        scheduled.Clear();
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        NativeResponder.Respond(Class, nameof(RegisterChannel), channel);
        if (channel == null) return;
        channels.RemoveAll(c => c.Id == channel.Id);
        channels.Add(channel);
    }

    public int SendNotification(LocalNotification notification, string channelId)
    {
        NativeResponder.Respond(Class, nameof(SendNotification), notification, channelId);
        if (notification == null) return -1;
        notification.Id = ++nextId;
        notification.ChannelId = channelId;
        scheduled.Add(notification);
        return notification.Id;
    }

    public LocalNotification GetLastNotificationIntent()
    {
        var answer = NativeResponder.Respond(Class, nameof(GetLastNotificationIntent));
        if (answer?.Returns is not { ValueKind: JsonValueKind.Object } e) return null;
        return new LocalNotification
        {
            Title = e.TryGetProperty("title", out var t) ? t.GetString() : "",
            Text = e.TryGetProperty("text", out var x) ? x.GetString() : "",
        };
    }
}
