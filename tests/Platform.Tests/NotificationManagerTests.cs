/*
 * Checks how FreedesktopNotifications stores, times, sends and withdraws notifications, using a
 * private bus and a notification server that queues what it receives. A typical test builds a
 * manager with Manager, waits for its bus connection with Settle, queues entries with Schedule,
 * moves ManualTime and calls Tick, then reads the server's queues with Next. Moving the clock
 * alone delivers nothing; Tick has to follow. Managers built in one test share the harness and so
 * its stored preferences, which lets a second manager play the part of the next run of the game.
 */
namespace PantryPile.Platform.Tests;

/// <summary>A wall clock that moves only when the test moves it.</summary>
sealed class ManualTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now = now;
    /// <summary>
    /// Only the wall clock is replaced. Timers, timestamps and the local time zone still come from
    /// the base TimeProvider and follow the machine.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class NotificationManagerTests : IDisposable
{
    /// <summary>
    /// Due times in these tests are offsets from this instant, and the clock stands here until a
    /// test moves it.
    /// </summary>
    static readonly DateTimeOffset Start = new(2030, 3, 4, 17, 0, 0, TimeSpan.Zero);
    static readonly NotificationChannel Channel = new() { Id = "game_channel0", Name = "Default Game Channel" };

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the harness, clock and list below
    /// are not carried from one test to the next.
    /// </summary>
    readonly Harness _h = new(Harness.ContentResources());
    readonly ManualTime _time = new(Start);
    readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // Newest first, so a later manager goes before the one it followed. A test's using locals
        // end earlier, so managers are disposed here after their bus has gone, and one the test
        // already disposed is disposed again; Dispose has to bear both.
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }

    T Own<T>(T thing) where T : IDisposable
    {
        _owned.Add(thing);
        return thing;
    }

    /// <summary>
    /// A null address means there is no session bus. Mode has to be set before Initialize, because
    /// in the clearing mode the unmarked entries of the previous run are expected to be gone as
    /// soon as this method returns.
    /// </summary>
    FreedesktopNotifications Manager(string? address, NotificationsMode mode = NotificationsMode.Queue)
    {
        var m = Own(new FreedesktopNotifications(_h.Runtime, address, _time) { Mode = mode, AutoBadging = true });
        m.Initialize([Channel]);
        return m;
    }

    /// <summary>
    /// Polls for up to ten seconds until the state is no longer Connecting. Available and
    /// Unavailable both end the wait, so the caller checks which it got. Tick is not called here,
    /// so the connection has to finish without it.
    /// </summary>
    static void Settle(FreedesktopNotifications m) =>
        Assert.True(SpinWait.SpinUntil(() => m.State is not NotificationServiceState.Connecting, TimeSpan.FromSeconds(10)), "the manager never heard from the bus");

    /// <summary>
    /// The server fills its queues from the bus while the test runs on, so this waits up to ten
    /// seconds for an item. It removes the oldest one, so successive calls also check the order of
    /// arrival.
    /// </summary>
    static T Next<T>(System.Collections.Concurrent.ConcurrentQueue<T> queue, string what)
    {
        T? item = default;
        Assert.True(SpinWait.SpinUntil(() => queue.TryDequeue(out item), TimeSpan.FromSeconds(10)), what);
        return item!;
    }

    /// <summary>
    /// The due time counts from Start, not from the clock's present time: three hours means 20:00
    /// UTC even when the clock already shows 18:00. It throws once the manager is unavailable,
    /// since CreateNotification then gives null.
    /// </summary>
    PendingNotification Schedule(FreedesktopNotifications m, string title, TimeSpan after, bool reschedule = false, string body = "Body")
    {
        var n = m.CreateNotification() ?? throw new InvalidOperationException("no notification");
        n.Title = title;
        n.Body = body;
        n.Group = Channel.Id;
        n.DeliveryTime = (Start + after).LocalDateTime;
        var pending = m.ScheduleNotification(n);
        // The mark is set after the scheduling call, which therefore cannot have seen it; the
        // restart test still expects it to be kept.
        pending.Reschedule = reschedule;
        return pending;
    }

    string IconUri(string name) => new Uri(Path.Combine(_h.Runtime.Resources.ContentRoot!, "icons", name + ".png")).AbsoluteUri;

    [BusFact]
    public async Task ANotificationReachesTheServiceAtItsTimeWithItsTextAndIcons()
    {
        using var bus = new PrivateBus();
        // Because this server offers body-markup, the body must arrive escaped, with & as &amp;
        // and < as &lt;, or the text would be read as tags.
        using var server = await NotificationServer.Start(bus.Address, "body", "body-markup");
        var m = Manager(bus.Address);
        Settle(m);
        Assert.Equal(NotificationServiceState.Available, m.State);

        var n = m.CreateNotification()!;
        n.Title = "Your pantry misses you";
        n.Body = "Beans & <more>";
        n.Group = Channel.Id;
        n.DeliveryTime = (Start + TimeSpan.FromMinutes(10)).LocalDateTime;
        n.SmallIcon = "gift";
        n.LargeIcon = "star_on";
        m.ScheduleNotification(n);

        // 9.9 minutes is six seconds short of the due time, so the entry must stay pending. At
        // exactly ten minutes it must go, which makes the boundary inclusive.
        _time.Now = Start + TimeSpan.FromMinutes(9.9);
        m.Tick();
        Assert.Single(m.Pending);
        _time.Now = Start + TimeSpan.FromMinutes(10);
        m.Tick();
        Assert.Empty(m.Pending);

        var got = Next(server.Notified, "the notification reaches the service");
        Assert.Equal(("Pantry Pile", "Your pantry misses you", "Beans &amp; &lt;more&gt;"), (got.AppName, got.Summary, got.Body));
        // The small icon travels as the application icon and the large one as the image-path hint,
        // both as file addresses.
        Assert.Equal(IconUri("gift"), got.AppIcon);
        Assert.Equal(IconUri("star_on"), got.Hints["image-path"]);
        Assert.Equal("1", got.Hints["urgency"]);
        // Replacing id 0 asks for a new notification, and a timeout of -1 leaves the duration to
        // the server.
        Assert.Equal((0u, -1), (got.ReplacesId, got.Timeout));
        // Numbered by the manager: the first delivered since the player last came back.
        Assert.Equal(1, n.BadgeNumber);
        Assert.Empty(_h.LogLines);
    }

    [BusFact]
    public async Task PendingNotificationsOutliveTheRunAndComeAtTheirTime()
    {
        using var bus = new PrivateBus();
        var first = Manager(bus.Address);
        Schedule(first, "Later", TimeSpan.FromHours(2), reschedule: true);
        Schedule(first, "Sooner", TimeSpan.FromHours(1));
        // Ends the first run before any server exists, so whatever arrives later can only come
        // from the stored entries.
        first.Dispose();

        using var server = await NotificationServer.Start(bus.Address);
        var again = Manager(bus.Address);
        // Loaded by due time, 18:00 before 19:00, although they were scheduled the other way
        // round. The list is read before Settle, so loading must not wait for the bus.
        Assert.Equal(["Sooner", "Later"], again.Pending.Select(p => p.Notification.Title));
        Assert.Equal([false, true], again.Pending.Select(p => p.Reschedule));
        Assert.Equal((Start + TimeSpan.FromHours(1)).UtcDateTime, again.Pending[0].Notification.DeliveryTime.ToUniversalTime());
        Settle(again);

        _time.Now = Start + TimeSpan.FromHours(1);
        again.Tick();
        Assert.Equal("Sooner", Next(server.Notified, "the first").Summary);
        // The manager before this one is still alive, so the delivery itself, not its disposal,
        // must have taken "Sooner" out of the store.
        var third = Manager(bus.Address);
        Assert.Equal(["Later"], third.Pending.Select(p => p.Notification.Title));
        // A new schedule never takes the id of one kept from before.
        Assert.NotEqual(third.Pending[0].Id, Schedule(third, "Newer", TimeSpan.FromHours(3)).Id);
    }

    [BusFact]
    public async Task ComingBackToTheGameClosesWhatWasShownAndKeepsOnlyTheRescheduled()
    {
        using var bus = new PrivateBus();
        using var server = await NotificationServer.Start(bus.Address);
        var m = Manager(bus.Address, NotificationsMode.QueueClearAndReschedule);
        Settle(m);
        Schedule(m, "Now", TimeSpan.Zero);
        m.Tick();
        var shown = Next(server.Notified, "the due one is shown");
        Schedule(m, "Dropped", TimeSpan.FromHours(1));
        Schedule(m, "Kept", TimeSpan.FromHours(2), reschedule: true);

        m.ReturnedToGame();
        // The id the server gave on showing is the one that must come back in the close request.
        Assert.Equal(shown.Id, Next(server.Closed, "the shown one is closed"));
        Assert.Equal(["Kept"], m.Pending.Select(p => p.Notification.Title));

        // A new run is a return to the game too: what was left unmarked from before is dropped there.
        Schedule(m, "Unmarked", TimeSpan.FromHours(3));
        var next = Manager(bus.Address, NotificationsMode.QueueClearAndReschedule);
        Assert.Equal(["Kept"], next.Pending.Select(p => p.Notification.Title));
    }

    [BusFact]
    public void WithNoServiceOnTheBusThereIsNoNotificationAndOneLineSaysSo()
    {
        using var bus = new PrivateBus();
        var m = Manager(bus.Address);
        Settle(m);
        Assert.Equal(NotificationServiceState.Unavailable, m.State);
        Assert.Null(m.CreateNotification());
        // Repeated ticks must not repeat the log line.
        for (int i = 0; i < 5; i++) m.Tick();
        var line = Assert.Single(_h.LogLines);
        Assert.Contains("no notification service", line);
    }

    [Fact]
    public void WithNoBusThereIsNoNotificationAndOneLineSaysSo()
    {
        // With no address there is nothing to connect to, so the state is final at once and Settle
        // is not needed.
        var m = Manager(null);
        Assert.Equal(NotificationServiceState.Unavailable, m.State);
        Assert.Null(m.CreateNotification());
        m.Tick();
        m.Tick();
        Assert.Equal(["Notifications: no session bus; no notification will be shown."], _h.LogLines);
    }

    [Fact]
    public void TheManagerRefusesBeforeItIsInitialised()
    {
        // Built without the Manager helper, which would call Initialize.
        var m = Own(new FreedesktopNotifications(_h.Runtime, null, _time));
        Assert.Throws<InvalidOperationException>(() => m.CreateNotification());
        Assert.Throws<InvalidOperationException>(() => m.ScheduleNotification(new Notification()));
    }

    /// <summary>
    /// Only a bare name is accepted; others give an empty address. "../icons/gift" would lead back
    /// to a real picture and is still refused, so the name itself is judged, not just where the
    /// path ends up. "gift.png" fails because the extension is added by the manager.
    /// </summary>
    [Theory]
    [InlineData("gift", true)]
    [InlineData("star_on", true)]
    [InlineData("no_such_icon", false)]
    [InlineData("", false)]
    [InlineData("../icons/gift", false)]
    [InlineData("../../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("icons/gift", false)]
    [InlineData("gift.png", false)]
    [InlineData("gift\0", false)]
    public void AnIconNameOnlyEverNamesAPictureInTheIconsFolder(string name, bool found)
    {
        var m = Own(new FreedesktopNotifications(_h.Runtime, null, _time));
        Assert.Equal(found ? IconUri(name) : "", m.IconAddress(name));
    }

    /// <summary>
    /// The cases go from broken JSON, through a wrong root and an entry with missing fields, to a
    /// complete entry whose only fault is a negative id.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"lastId\":2,\"pending\":[{\"id\":1}]}")]
    [InlineData("{\"lastId\":2,\"pending\":[{\"id\":-4,\"title\":\"t\",\"body\":\"b\",\"group\":\"g\",\"due\":\"2030-01-01T00:00:00Z\",\"smallIcon\":\"\",\"largeIcon\":\"\"}]}")]
    public void AStoredValueThatIsNotSoundLeavesNothingPending(string stored)
    {
        _h.Prefs.SetString(FreedesktopNotifications.PendingKey, stored);
        var m = Manager(null);
        Assert.Empty(m.Pending);
        // The next change writes a sound value over it.
        m.ScheduleNotification(new Notification { Title = "Fresh", DeliveryTime = Start.UtcDateTime });
        // Scheduling works without a bus, and a second manager finds the entry because it reads
        // the same preferences.
        Assert.Equal(["Fresh"], Manager(null).Pending.Select(p => p.Notification.Title));
    }

    [BusFact]
    public async Task TextTheBusCannotCarryIsStrippedAndTheNextNotificationStillArrives()
    {
        using var bus = new PrivateBus();
        using var server = await NotificationServer.Start(bus.Address);
        var m = Manager(bus.Address);
        Settle(m);
        // D-Bus strings cannot hold a NUL character, and a bus may drop a client that sends a
        // malformed message. The second notification shows that the connection survived the first.
        Schedule(m, "Beans\0 waiting", TimeSpan.Zero, body: "Come\0 back");
        Schedule(m, "Second", TimeSpan.Zero);
        m.Tick();

        var first = Next(server.Notified, "the first notification");
        Assert.Equal(("Beans waiting", "Come back"), (first.Summary, first.Body));
        Assert.Equal("Second", Next(server.Notified, "the second notification").Summary);
        Assert.Equal(NotificationServiceState.Available, m.State);
    }

    [BusFact]
    public async Task ADroppedConnectionIsNoticedAndSaidOnce()
    {
        // Not a using local, because the bus has to go down in the middle of the test.
        var bus = new PrivateBus();
        using var server = await NotificationServer.Start(bus.Address);
        var m = Manager(bus.Address);
        Settle(m);
        bus.Dispose();

        Schedule(m, "Into the void", TimeSpan.Zero);
        m.Tick();
        Assert.True(SpinWait.SpinUntil(() => m.State == NotificationServiceState.Unavailable, TimeSpan.FromSeconds(10)), "the lost connection was not noticed");
        for (int i = 0; i < 5; i++) m.Tick();
        var line = Assert.Single(_h.LogLines);
        Assert.Contains("connection to the session bus was lost", line);
        Assert.Null(m.CreateNotification());
    }

    [Fact]
    public void IdsNeverWrapAndStoredEntriesInAnyOrderLoadInDeliveryOrder()
    {
        // Stored with ids from 20,000 down to 1 while the due time grows with the id, so the
        // stored order is the exact reverse of the delivery order.
        var entries = Enumerable.Range(1, 20_000).Reverse().Select(i =>
            $"{{\"id\":{i},\"title\":\"n{i}\",\"body\":\"b\",\"group\":\"g\",\"due\":\"{(Start + TimeSpan.FromMinutes(i)).UtcDateTime:O}\",\"smallIcon\":\"\",\"largeIcon\":\"\"}}");
        _h.Prefs.SetString(FreedesktopNotifications.PendingKey, $"{{\"lastId\":{int.MaxValue},\"pending\":[{string.Join(",", entries)}]}}");
        var m = Manager(null);
        Assert.Equal(20_000, m.Pending.Count);
        Assert.Equal(Enumerable.Range(1, 20_000).Select(i => "n" + i), m.Pending.Select(p => p.Notification.Title));

        var added = m.ScheduleNotification(new Notification { Title = "After the largest id", Group = "g", DeliveryTime = Start.UtcDateTime });
        // The stored last id is int.MaxValue, and one more would wrap to a negative number. Ids 1
        // to 20,000 are taken, so 20,001 is the lowest free one.
        Assert.Equal(20_001, added.Id);
        var again = Manager(null);
        Assert.Equal(20_001, again.Pending.Count);
        Assert.Contains(again.Pending, p => p.Id == 20_001 && p.Notification.Title == "After the largest id");
    }
}
