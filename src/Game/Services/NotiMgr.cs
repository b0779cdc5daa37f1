using PantryPile.Platform;

namespace PantryPile.Game.Services;

/// <summary>
/// The game's side of local notifications: registers the game's one channel when the game scene starts, and
/// builds and schedules a single notification on request. The game itself schedules none.
/// </summary>
public sealed class NotiMgr : Component
{
    public const string ChannelId = "game_channel0";

    /// <summary>The device's notifications manager; none where the device has no notifications.</summary>
    public INotificationsManager? manager;

    /// <summary>The game's channel, as the player sees it in the system's settings.</summary>
    public static NotificationChannel GameChannel() => new()
    {
        Id = ChannelId,
        Name = Words.text("notify.channel.name"),
        Description = Words.text("notify.channel.description"),
        ShowsBadge = true,
        Lights = false,
        Vibrates = true,
        HighPriority = false,
        Style = NotificationStyle.Popup,
        Privacy = LockScreenPrivacy.Private,
        VibrationPattern = null,
    };

    /// <summary>Registers the channel and starts the manager; reaching the service may take the manager a few frames.</summary>
    protected override void Start() => manager?.Initialize([GameChannel()]);

    /// <summary>
    /// Schedules one notification in <paramref name="channelId"/>'s group ("game_channel0" when empty). A badge
    /// number is set only when given. Nothing happens on a device without notifications.
    /// </summary>
    public void SendNotification(string title, string body, DateTime deliveryTime, int? badgeNumber = null, bool reschedule = false,
        string? channelId = null, string? smallIcon = null, string? largeIcon = null)
    {
        if (manager == null) return;
        var notification = manager.CreateNotification();
        if (notification == null) return;
        notification.Title = title;
        notification.Body = body;
        notification.Group = string.IsNullOrEmpty(channelId) ? ChannelId : channelId;
        notification.DeliveryTime = deliveryTime;
        notification.SmallIcon = smallIcon ?? "";
        notification.LargeIcon = largeIcon ?? "";
        if (badgeNumber.HasValue) notification.BadgeNumber = badgeNumber.Value;
        var pending = manager.ScheduleNotification(notification);
        pending.Reschedule = reschedule;
    }
}
