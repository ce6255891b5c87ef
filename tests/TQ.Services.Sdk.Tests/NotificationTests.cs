/*
 * Checks how local notifications are timed, sent and reset, and how the app learns that a tap
 * opened it. Start builds an engine whose clock begins at a fixed local time and adds a
 * NotificationSDKManager to a bare scene object, without the SDK hub. Cases then call the
 * component and inspect what reached the desktop notification service, either as its scheduled
 * items and channels or as recorded calls. Only the tap case runs frames, since its answer is
 * fetched after the component has been added.
 */
using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class NotificationTests
{
    // 10:15:30.7 local time on 2026-03-10.
    static readonly DateTime LocalNow = new(2026, 3, 10, 10, 15, 30, 700, DateTimeKind.Local);

    static NotificationSDKManager Start(string behaviour = null)
    {
        // The clock takes a UTC origin while the expected times are local, so the conversion keeps
        // the cases independent of the machine's time zone.
        StartEngine(behaviour: behaviour, utcOrigin: LocalNow.ToUniversalTime());
        return new SceneObject("Notifications").AddComponent<NotificationSDKManager>();
    }

    [Theory]
    [InlineData(1, 0, 0, 0, "2026-03-11 10:15:30")]
    [InlineData(0, 25, 0, 0, "2026-03-11 11:15:30")]
    [InlineData(1, 1, 0, 0, "2026-03-11 11:15:30")]
    [InlineData(0, 0, -5, 0, "2026-03-10 10:10:30")]
    [InlineData(0, 0, 0, 0, "2026-03-10 10:15:30")]
    [InlineData(0, 0, 0, 90, "2026-03-10 10:17:00")]
    [InlineData(-1, 24, 0, 0, "2026-03-10 10:15:30")]
    public void TheFireTimeIsNowInWholeSecondsPlusTheSummedOffset(int day, int hour, int minute, int second, string expected)
    {
        // The offsets are added up before use, so units may overflow or cancel: 25 hours gives
        // 11:15:30 the next day, 90 seconds gives 10:17:00, and -1 day plus 24 hours gives now.
        var n = Start();
        var fire = n.GetNotificationTime(new NotificationInfo { day = day, hour = hour, minute = minute, second = second });
        Assert.Equal(expected, fire.ToString("yyyy-MM-dd HH:mm:ss"));
    }

    [Fact]
    public void ResettingTheChannelTwiceLeavesOneChannelAndNothingPending()
    {
        var n = Start();
        // One notification is scheduled first, so that the reset has something to cancel.
        n.RegisterAndSendNotification("a", "b", 0, 1, 0, 0, false);
        n.ResetNotificationChannel();
        n.ResetNotificationChannel();
        var service = NativePlatform.Notifications;
        var channel = Assert.Single(service.Channels);
        Assert.Empty(service.Scheduled);
        Assert.Equal(("channel_id", "Default Channel", "Generic notifications", 4, 1), (channel.Id, channel.Name, channel.Description, channel.Importance, channel.LockScreenVisibility));
        Assert.True(channel.EnableLights);
        Assert.False(channel.EnableVibration || channel.CanShowBadge || channel.CanBypassDnd);
        // Each reset cancels first and then registers the channel again. The launch intent query
        // is left out because it is no part of a reset.
        Assert.Equal(new[] { "SendNotification", "CancelAllNotifications", "RegisterChannel", "CancelAllNotifications", "RegisterChannel" },
            Calls(DesktopNotificationService.Class).Select(c => c.Method).Where(m => m != "GetLastNotificationIntent"));
    }

    [Fact]
    public void ANotificationShowsItsOwnTextsAndFiresOnceWhateverItsRepeatFlag()
    {
        var n = Start();
        // These texts are stored on the component but are not used for the notifications below,
        // which carry their own.
        n.InitPuchContent("other title", "other text");
        // The repeat flag is true here and false in the next call, yet each adds exactly one
        // scheduled item.
        n.RegisterAndSendNotification("Energy full", "Come back", 0, 2, 0, 0, true);
        n.RegisterAndSendNotification("Chest", "Open it", 0, 0, 30, 0, false);
        var sent = NativePlatform.Notifications.Scheduled;
        Assert.Equal(2, sent.Count);
        Assert.Equal(("Energy full", "Come back", "channel_id"), (sent[0].Title, sent[0].Text, sent[0].ChannelId));
        // Now is 10:15:30.7, and exact equality shows that the 0.7 seconds are dropped, which the
        // formatted comparison of the other case would hide.
        Assert.Equal(new DateTime(2026, 3, 10, 12, 15, 30), sent[0].FireTime);
        Assert.Equal("other title", n.NotificationTitle);
    }

    [Fact]
    public void AFireTimeOutsideTheCalendarIsAnErrorAndNothingIsSent()
    {
        var n = Start();
        // So many days lie beyond what DateTime can hold, and GetNotificationTime lets the
        // exception out.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => n.GetNotificationTime(new NotificationInfo { day = int.MaxValue }));
        using var log = Log.Capture();
        // The sending method meets the same kind of overflow but logs an error and returns, so its
        // caller sees no exception.
        n.RegisterAndSendNotification("t", "x", int.MinValue, 0, 0, 0, false);
        Assert.Empty(NativePlatform.Notifications.Scheduled);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void WhetherATapOpenedTheAppIsTheServicesAnswerAtStart()
    {
        var n = Start();
        Frames(1);
        Assert.False(n.GetIsOpenAppFromNotification());
        // This second Start replaces the engine with one whose service reports a last intent. The
        // answer stays false until the component's first frame has run.
        var tapped = Start(Rule(DesktopNotificationService.Class, "GetLastNotificationIntent", "{\"returns\":{\"title\":\"t\",\"text\":\"x\"}}"));
        Assert.False(tapped.GetIsOpenAppFromNotification());
        Frames(1);
        Assert.True(tapped.GetIsOpenAppFromNotification());
    }
}
