/*
 * Checks how NotiMgr registers the game's channel and turns a call to SendNotification into a
 * scheduled notification. Start puts a recording manager in place of the platform's service before
 * the main scene comes up, and the tests then read what was recorded. Two tests build NotiMgr by
 * hand, for the cases of no manager and of one that was never initialised.
 */
using PantryPile.Platform;
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

public class NotificationTests
{
    static (Harness H, RecordingNotifications Manager, NotiMgr Noti) Start(Action<RecordingNotifications>? setup = null, int frames = 2)
    {
        // The setup is applied before the scene is started, so NotiMgr meets the manager already
        // in the wanted state. With frames at 0 the caller sees the scene before its first frame.
        var manager = new RecordingNotifications();
        setup?.Invoke(manager);
        var h = GameHarness.StartMain(services: r => r.SetService<INotificationsManager>(manager), frames: frames);
        return (h, manager, h.Scene.FindComponent<NotiMgr>()!);
    }

    [Fact]
    public void TheGamesChannelIsRegisteredInTheFirstFrameWithEveryProperty()
    {
        var (h, manager, noti) = Start(frames: 0);
        Assert.Same(manager, noti.manager);
        // The manager is attached before any frame has run, but its initialisation waits for the
        // first one.
        Assert.Empty(manager.Initialized);
        h.Frame();

        var channels = Assert.Single(manager.Initialized);
        var c = Assert.Single(channels);
        Assert.Equal(("game_channel0", "Default Game Channel", "Generic notifications"), (c.Id, c.Name, c.Description));
        Assert.Equal((true, false, true, false), (c.ShowsBadge, c.Lights, c.Vibrates, c.HighPriority));
        Assert.Equal((NotificationStyle.Popup, LockScreenPrivacy.Private), (c.Style, c.Privacy));
        Assert.Null(c.VibrationPattern);
        // The manager's own settings are the scene's; the game schedules nothing by itself.
        Assert.Equal((NotificationsMode.QueueClearAndReschedule, true), (manager.Mode, manager.AutoBadging));
        // Two more seconds must bring no second initialisation and no notification of the game's
        // own.
        h.Advance(2f);
        Assert.Single(manager.Initialized);
        Assert.Empty(manager.Pending);
    }

    /// <summary>
    /// Empty and null both fall back to the game's channel; another name is passed on as the
    /// notification's group.
    /// </summary>
    [Theory]
    [InlineData("", "game_channel0")]
    [InlineData(null, "game_channel0")]
    [InlineData("news", "news")]
    public void ANotificationIsBuiltFromEveryArgumentAndGoesToTheGivenChannelOrTheGames(string? channelId, string group)
    {
        var (_, manager, noti) = Start();
        var at = new DateTime(2030, 5, 6, 18, 30, 0, DateTimeKind.Local);
        noti.SendNotification("Your pantry misses you", "Three new levels are waiting.", at, badgeNumber: 4, reschedule: true,
            channelId: channelId, smallIcon: "gift", largeIcon: "star_on");

        var pending = Assert.Single(manager.Pending);
        var n = pending.Notification;
        Assert.Equal(("Your pantry misses you", "Three new levels are waiting.", group), (n.Title, n.Body, n.Group));
        Assert.Equal(at, n.DeliveryTime);
        Assert.Equal(("gift", "star_on", 4), (n.SmallIcon, n.LargeIcon, n.BadgeNumber));
        Assert.True(pending.Reschedule);
    }

    /// <summary>
    /// The value is the badge number a new notification already carries. With 9 there, passing null
    /// must leave 9 and not clear it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(9)]
    public void WithoutABadgeNumberTheManagersOwnIsLeftAlone(int? fresh)
    {
        var (_, manager, noti) = Start(m => m.FreshBadgeNumber = fresh);
        noti.SendNotification("Title", "Body", DateTime.Now.AddHours(1), badgeNumber: null, reschedule: false, channelId: "", smallIcon: "", largeIcon: "");
        var pending = Assert.Single(manager.Pending);
        Assert.Equal(fresh, pending.Notification.BadgeNumber);
        Assert.False(pending.Reschedule);
    }

    [Fact]
    public void WithoutANotificationServiceNothingIsScheduled()
    {
        // The manager exists but offers no service, so the call must return without scheduling.
        var (_, manager, noti) = Start(m => m.Available = false);
        noti.SendNotification("Title", "Body", DateTime.Now.AddHours(1));
        Assert.Empty(manager.Pending);

        var none = new NotiMgr { manager = null };
        // Has no assertion: the test passes here if the call returns without throwing.
        none.SendNotification("Title", "Body", DateTime.Now.AddHours(1));
    }

    [Fact]
    public void ACallBeforeTheManagerIsStartedFailsWithTheManagersError()
    {
        // No scene runs here, so nothing initialises the manager. Its exception must reach the
        // caller and not be swallowed by NotiMgr.
        var early = new NotiMgr { manager = new RecordingNotifications() };
        var e = Assert.Throws<InvalidOperationException>(() => early.SendNotification("Title", "Body", DateTime.Now));
        Assert.Contains("not been initialised", e.Message);
    }
}
