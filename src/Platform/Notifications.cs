namespace PantryPile.Platform;

/// <summary>How a channel's notifications appear: only in the list of notifications, or popping up over the screen.</summary>
public enum NotificationStyle { Quiet, Popup }

/// <summary>How much of a channel's notifications a locked screen shows.</summary>
public enum LockScreenPrivacy { Public, Private, Secret }

/// <summary>
/// A channel of notifications, registered once per run: the player sees its name and description in the
/// system's settings and can silence it there; its properties decide how its notifications appear.
/// </summary>
public sealed class NotificationChannel
{
    public required string Id;
    public string Name = "";
    public string Description = "";
    public bool ShowsBadge;
    public bool Lights;
    public bool Vibrates;
    public bool HighPriority;
    public NotificationStyle Style = NotificationStyle.Popup;
    public LockScreenPrivacy Privacy = LockScreenPrivacy.Private;
    /// <summary>Milliseconds of pause and buzz in turn; null for the system's own pattern.</summary>
    public long[]? VibrationPattern;
}

/// <summary>
/// One local notification, made empty by the manager and filled in by the caller. Its group is the id of the
/// channel it belongs to; its icons are names of the game's icon pictures.
/// </summary>
public sealed class Notification
{
    public string Title = "";
    public string Body = "";
    public string Group = "";
    /// <summary>When it is due; a time without a zone is the device's local time.</summary>
    public DateTime DeliveryTime;
    public string SmallIcon = "";
    public string LargeIcon = "";
    /// <summary>The number on the game's badge; none leaves it to the manager, which may number it itself.</summary>
    public int? BadgeNumber;
}

/// <summary>A notification the manager holds until its delivery time.</summary>
public sealed class PendingNotification
{
    readonly Action? _changed;
    bool _reschedule;

    public PendingNotification(int id, Notification notification, bool reschedule = false, Action? changed = null)
    {
        Id = id;
        Notification = notification;
        _reschedule = reschedule;
        _changed = changed;
    }

    public int Id { get; }
    public Notification Notification { get; }

    /// <summary>
    /// Whether the manager schedules it again when it clears the notifications on the player's return to the
    /// game (in <see cref="NotificationsMode.QueueClearAndReschedule"/>).
    /// </summary>
    public bool Reschedule
    {
        get => _reschedule;
        set { if (_reschedule == value) return; _reschedule = value; _changed?.Invoke(); }
    }
}

/// <summary>What the manager does with notifications when the player comes back to the game.</summary>
public enum NotificationsMode
{
    /// <summary>Nothing: pending notifications keep waiting for their time, shown ones stay.</summary>
    Queue,
    /// <summary>
    /// Everything is cleared: shown notifications are closed and pending ones cancelled, except those marked to
    /// be rescheduled, which wait for their time again.
    /// </summary>
    QueueClearAndReschedule,
}

/// <summary>Where the connection to the device's notification service stands.</summary>
public enum NotificationServiceState { NotStarted, Connecting, Available, Unavailable }

/// <summary>
/// The device's local notifications. The game registers its channels once per run with
/// <see cref="Initialize"/>, which may take several frames to reach the service; it then asks for an empty
/// notification, fills it in and schedules it. Pending notifications are kept between runs. Everything is called
/// on the main thread.
/// </summary>
public interface INotificationsManager
{
    NotificationsMode Mode { get; set; }
    /// <summary>Whether a notification without a badge number of its own is numbered by the manager.</summary>
    bool AutoBadging { get; set; }
    bool IsInitialized { get; }
    NotificationServiceState State { get; }
    /// <summary>The notifications waiting for their time, soonest first.</summary>
    IReadOnlyList<PendingNotification> Pending { get; }

    /// <summary>Registers the channels and starts the connection to the notification service.</summary>
    void Initialize(IReadOnlyList<NotificationChannel> channels);

    /// <summary>
    /// A new, empty notification; null when the device has no notification service.
    /// </summary>
    /// <exception cref="InvalidOperationException">The manager has not been initialised.</exception>
    Notification? CreateNotification();

    /// <summary>Holds the notification until its delivery time and returns its pending entry.</summary>
    /// <exception cref="InvalidOperationException">The manager has not been initialised.</exception>
    PendingNotification ScheduleNotification(Notification notification);

    /// <summary>The host's word that the player came back to the game (its window came to the front).</summary>
    void ReturnedToGame();
}
