using System.Text.Json;
using System.Text.Json.Serialization;
using Tmds.DBus.Protocol;

namespace PantryPile.Platform;

/// <summary>
/// Local notifications on a Linux desktop, shown by the desktop's notification service
/// (org.freedesktop.Notifications on the session bus). The manager holds the pending notifications itself and
/// sends each to the service when its time comes, while the game runs (it ticks once a frame); the pending ones
/// are kept in the preference store under <see cref="PendingKey"/>, so that they outlive the run. Icons are the
/// game's own icon pictures, handed to the service as file addresses inside the content folder.
/// <para>
/// Without a session bus, or with no service answering on it, the manager says so once on the log and gives
/// no notification. The connection is made on the thread pool; everything the game sees changes on the main thread.
/// </para>
/// </summary>
public sealed partial class FreedesktopNotifications : INotificationsManager, ITickingService, IDisposable
{
    public const string PendingKey = "Notifications";
    public const string AppName = "Pantry Pile";
    const string ServiceName = "org.freedesktop.Notifications";
    const string ServicePath = "/org/freedesktop/Notifications";
    /// <summary>Longest icon name taken; the names are the game's own, short, plain words.</summary>
    const int MaxIconName = 64;

    readonly Runtime _runtime;
    readonly string? _busAddress;
    readonly TimeProvider _time;
    readonly List<NotificationChannel> _channels = new();
    readonly List<(PendingNotification Entry, DateTime DueUtc)> _pending = new();
    readonly List<PendingNotification> _pendingView = new();
    // Notifications sent to the service: its id for each comes back on the bus's thread.
    readonly List<Task<uint>> _shown = new();
    volatile NotificationServiceState _state = NotificationServiceState.NotStarted;
    volatile string? _unavailable;
    bool _unavailableLogged;
    DBusConnection? _connection;
    readonly object _disposeLock = new();
    bool _disposed;
    volatile bool _bodyMarkup;
    int _lastId;
    int _badge;

    /// <param name="busAddress">The session bus; null when there is none.</param>
    /// <param name="time">The clock that delivery times are compared with (the system's by default).</param>
    public FreedesktopNotifications(Runtime runtime, string? busAddress, TimeProvider? time = null)
    {
        _runtime = runtime;
        _busAddress = string.IsNullOrWhiteSpace(busAddress) ? null : busAddress;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The manager on the user's session bus (as the environment names it).</summary>
    public static FreedesktopNotifications ForSessionBus(Runtime runtime) => new(runtime, DBusAddress.Session);

    public NotificationsMode Mode { get; set; } = NotificationsMode.Queue;
    public bool AutoBadging { get; set; }
    public bool IsInitialized { get; private set; }
    public NotificationServiceState State => _state;
    public IReadOnlyList<PendingNotification> Pending => _pendingView;

    public void Initialize(IReadOnlyList<NotificationChannel> channels)
    {
        ArgumentNullException.ThrowIfNull(channels);
        _channels.Clear();
        _channels.AddRange(channels);
        if (IsInitialized) return;
        IsInitialized = true;
        Load();
        // A new run is the player coming back to the game.
        ReturnedToGame();
        if (_busAddress == null)
        {
            MarkUnavailable("no session bus");
            return;
        }
        _state = NotificationServiceState.Connecting;
        var address = _busAddress;
        _ = Task.Run(() => Connect(address));
    }

    async Task Connect(string address)
    {
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(address);
            await connection.ConnectAsync();
            // Asking for the service's capabilities starts it if the bus starts it on demand, and proves it answers.
            var capabilities = await connection.CallMethodAsync(Capabilities(connection), (m, _) => m.GetBodyReader().ReadArrayOfString(), null);
            _bodyMarkup = capabilities.Contains("body-markup");
            lock (_disposeLock)
            {
                if (_disposed) { connection.Dispose(); return; }
                _connection = connection;
            }
            _state = NotificationServiceState.Available;
            // Notifications that fell due while connecting go out at the next frame, even with the game asleep.
            Changes.Wake();
        }
        catch (DBusErrorReplyException e)
        {
            connection?.Dispose();
            MarkUnavailable("no notification service answers on the session bus: " + e.ErrorName);
        }
        catch (Exception)
        {
            // Whatever stops the connection (no socket, a refused login, a malformed address) leaves the game
            // without notifications, said once; nothing of it may escape this thread.
            connection?.Dispose();
            MarkUnavailable("cannot reach the session bus");
        }
    }

    void MarkUnavailable(string why)
    {
        _unavailable = why;
        _state = NotificationServiceState.Unavailable;
        // The next frame says so in the log, even with the game asleep.
        Changes.Wake();
    }

    public Notification? CreateNotification()
    {
        RequireInitialized();
        return _state == NotificationServiceState.Unavailable ? null : new Notification();
    }

    public PendingNotification ScheduleNotification(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        RequireInitialized();
        var entry = new PendingNotification(NextId(), notification, changed: Save);
        Insert(entry, ToUtc(notification.DeliveryTime));
        Save();
        return entry;
    }

    /// <summary>
    /// The id of a new notification: one more than the last, and once the last is the largest there is, the
    /// smallest that no pending notification holds, so that ids never wrap round to ones the store refuses.
    /// </summary>
    int NextId()
    {
        if (_lastId < int.MaxValue) return ++_lastId;
        var taken = new HashSet<int>(_pending.Count);
        foreach (var p in _pending) taken.Add(p.Entry.Id);
        int id = 1;
        while (taken.Contains(id)) id++;
        return id;
    }

    void RequireInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("The notifications manager has not been initialised.");
    }

    static DateTime ToUtc(DateTime t) => t.Kind == DateTimeKind.Utc ? t : t.ToUniversalTime();

    /// <summary>Keeps the pending list in delivery order; notifications due at the same time keep the order they came in.</summary>
    void Insert(PendingNotification entry, DateTime dueUtc)
    {
        int at = _pending.Count;
        while (at > 0 && _pending[at - 1].DueUtc > dueUtc) at--;
        _pending.Insert(at, (entry, dueUtc));
        _pendingView.Insert(at, entry);
    }

    void RemovePendingAt(int index)
    {
        _pending.RemoveAt(index);
        _pendingView.RemoveAt(index);
    }

    public void ReturnedToGame()
    {
        if (!IsInitialized) return;
        _badge = 0;
        if (Mode != NotificationsMode.QueueClearAndReschedule) return;
        if (_connection is { } connection)
            foreach (var sent in _shown)
                // One still on its way is closed as soon as the service has given it an id.
                sent.ContinueWith(t => { if (t.IsCompletedSuccessfully) Send(connection, Close(connection, t.Result)); }, TaskScheduler.Default);
        _shown.Clear();
        bool changed = false;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Entry.Reschedule) continue;
            RemovePendingAt(i);
            changed = true;
        }
        if (changed) Save();
    }

    /// <summary>Once a frame: says once that the service is missing, and sends every notification whose time has come.</summary>
    /// <summary>Until the next queued notification falls due; the connection's outcome wakes the game itself.</summary>
    public double SecondsUntilTick
    {
        get
        {
            if (_state == NotificationServiceState.Unavailable) return _unavailableLogged ? double.PositiveInfinity : 0;
            if (_state != NotificationServiceState.Available || _pending.Count == 0) return double.PositiveInfinity;
            return Math.Max(0, (_pending[0].DueUtc - _time.GetUtcNow().UtcDateTime).TotalSeconds);
        }
    }

    public void Tick()
    {
        if (_state == NotificationServiceState.Unavailable && !_unavailableLogged && _unavailable != null)
        {
            _unavailableLogged = true;
            _runtime.Log.Info($"Notifications: {_unavailable}; no notification will be shown.");
        }
        // A notification the service could not show has nothing to close later.
        _shown.RemoveAll(t => t.IsCompleted && !t.IsCompletedSuccessfully);
        if (_state != NotificationServiceState.Available || _pending.Count == 0 || _connection is not { } connection) return;
        var now = _time.GetUtcNow().UtcDateTime;
        bool delivered = false;
        while (_pending.Count > 0 && _pending[0].DueUtc <= now)
        {
            var entry = _pending[0].Entry;
            RemovePendingAt(0);
            Deliver(connection, entry.Notification);
            delivered = true;
        }
        if (delivered) Save();
    }

    void Deliver(DBusConnection connection, Notification n)
    {
        if (n.BadgeNumber == null && AutoBadging) n.BadgeNumber = ++_badge;
        var channel = _channels.Find(c => c.Id == n.Group);
        var message = Notify(connection, n, channel);
        var sent = connection.CallMethodAsync(message, (m, _) => m.GetBodyReader().ReadUInt32(), null);
        // The service refusing one notification changes nothing else; a connection that is gone takes every later
        // notification with it, so it is noticed and said once, and the manager is no longer available.
        sent.ContinueWith(t =>
        {
            if (t.Exception?.GetBaseException() is not DBusErrorReplyException) Lost(connection, t.Exception?.GetBaseException().Message);
        }, TaskContinuationOptions.OnlyOnFaulted);
        _shown.Add(sent);
    }

    /// <summary>The connection went away (the bus closed it, the bus stopped): said once at the next frame.</summary>
    void Lost(DBusConnection connection, string? why)
    {
        lock (_disposeLock)
        {
            if (_disposed || !ReferenceEquals(_connection, connection)) return;
            _connection = null;
        }
        connection.Dispose();
        _unavailableLogged = false;
        MarkUnavailable("the connection to the session bus was lost" + (why is { Length: > 0 } ? $" ({why})" : ""));
    }

    /// <summary>Text as the bus can carry it: a NUL would end the message's string and make the bus drop the connection.</summary>
    static string Carried(string? text) => string.IsNullOrEmpty(text) || !text.Contains('\0') ? text ?? "" : text.Replace("\0", "");

    static void Send(DBusConnection connection, MessageBuffer message) =>
        _ = connection.CallMethodAsync(message).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);

    static MessageWriter Call(DBusConnection connection, string member, string signature)
    {
        var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ServicePath, ServiceName, member, signature, MessageFlags.None);
        return writer;
    }

    static MessageBuffer Capabilities(DBusConnection connection)
    {
        using var writer = Call(connection, "GetCapabilities", "");
        return writer.CreateMessage();
    }

    static MessageBuffer Close(DBusConnection connection, uint id)
    {
        using var writer = Call(connection, "CloseNotification", "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    MessageBuffer Notify(DBusConnection connection, Notification n, NotificationChannel? channel)
    {
        using var writer = Call(connection, "Notify", "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(IconAddress(n.SmallIcon));
        writer.WriteString(Carried(n.Title));
        writer.WriteString(Carried(_bodyMarkup ? EscapeMarkup(n.Body) : n.Body));
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(Urgency(channel));
        var image = IconAddress(n.LargeIcon);
        if (image.Length > 0)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariantString(image);
        }
        if (channel is { Style: NotificationStyle.Quiet })
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("suppress-sound");
            writer.WriteVariantBool(true);
        }
        writer.WriteDictionaryEnd(hints);
        // The service's own display time.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    /// <summary>The service's urgency: low for a quiet channel, critical for a high-priority one, else normal.</summary>
    static byte Urgency(NotificationChannel? channel) => channel switch
    {
        { Style: NotificationStyle.Quiet } => 0,
        { HighPriority: true } => 2,
        _ => 1,
    };

    static string EscapeMarkup(string text) => text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    /// <summary>
    /// The file address of the icon picture a name stands for ("gift" → the content folder's icons/gift.png), or
    /// empty when there is none. Only plain names are taken (letters, digits, '-' and '_'), so that no name can
    /// reach a file outside the icons folder.
    /// </summary>
    public string IconAddress(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxIconName) return "";
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return "";
        var resources = _runtime.Resources;
        var file = resources.ContentFile("icons/" + name, ".png");
        if (file == null || resources.ContentRoot == null) return "";
        var full = Path.GetFullPath(file);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(resources.ContentRoot)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? new Uri(full).AbsoluteUri : "";
    }

    // ---- the pending notifications in the preference store ------------------------------------

    sealed record Stored(int Id, string Title, string Body, string Group, DateTime Due, string SmallIcon, string LargeIcon, int? Badge, bool Reschedule);
    sealed record StoredState(int LastId, List<Stored> Pending);

    // Made at compile time: a trimmed, ahead-of-time compiled game has no reflection to build it from.
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
    [JsonSerializable(typeof(StoredState))]
    sealed partial class StoredJson : JsonSerializerContext;

    void Save()
    {
        var state = new StoredState(_lastId, _pending.Select(p =>
        {
            var n = p.Entry.Notification;
            return new Stored(p.Entry.Id, n.Title, n.Body, n.Group, p.DueUtc, n.SmallIcon, n.LargeIcon, n.BadgeNumber, p.Entry.Reschedule);
        }).ToList());
        _runtime.Prefs.SetString(PendingKey, JsonSerializer.Serialize(state, StoredJson.Default.StoredState));
    }

    /// <summary>
    /// Reads what an earlier run left pending. The value is checked entry by entry: an entry that is not a whole,
    /// sensible notification is dropped, and a value that cannot be read at all leaves nothing pending.
    /// </summary>
    void Load()
    {
        var text = _runtime.Prefs.GetString(PendingKey);
        if (string.IsNullOrEmpty(text)) return;
        StoredState? state;
        try { state = JsonSerializer.Deserialize(text, StoredJson.Default.StoredState); }
        // Text that is no JSON, or holds a lone surrogate (in a value or a name) that cannot be read.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { state = null; }
        if (state?.Pending == null) return;
        var ids = new HashSet<int>();
        var loaded = new List<(PendingNotification Entry, DateTime DueUtc)>(state.Pending.Count);
        foreach (var s in state.Pending)
        {
            if (s == null || s.Id <= 0 || !ids.Add(s.Id) || s.Title == null || s.Body == null || s.Group == null || s.SmallIcon == null || s.LargeIcon == null)
                continue;
            var due = ToUtc(s.Due);
            var n = new Notification
            {
                Title = s.Title,
                Body = s.Body,
                Group = s.Group,
                DeliveryTime = due,
                SmallIcon = s.SmallIcon,
                LargeIcon = s.LargeIcon,
                BadgeNumber = s.Badge,
            };
            loaded.Add((new PendingNotification(s.Id, n, s.Reschedule, Save), due));
        }
        // Sorted once (stably: those due together keep their order), not inserted one by one: any number of stored
        // entries, in any order, loads in n log n.
        foreach (var (entry, due) in loaded.OrderBy(p => p.DueUtc))
        {
            _pending.Add((entry, due));
            _pendingView.Add(entry);
        }
        _lastId = Math.Max(Math.Max(0, state.LastId), ids.Count == 0 ? 0 : ids.Max());
    }

    public void Dispose()
    {
        lock (_disposeLock)
        {
            _disposed = true;
            _connection?.Dispose();
            _connection = null;
        }
        if (_state is NotificationServiceState.Available) _state = NotificationServiceState.Unavailable;
    }
}
