namespace Engine.Platform.Native;

/// <summary>The phone's local-notification service.</summary>
public interface INotificationService
{
    void CancelAllNotifications();
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules the notification on the channel and returns its number.</summary>
    int SendNotification(LocalNotification notification, string channelId);

    /// <summary>The notification whose tap opened the application, or none.</summary>
    LocalNotification GetLastNotificationIntent();

    IReadOnlyList<NotificationChannel> Channels { get; }
    IReadOnlyList<LocalNotification> Scheduled { get; }
}
