using PantryPile.Platform;

namespace PantryPile.Testing;

/// <summary>A vibration motor that counts the requests it gets.</summary>
public sealed class RecordingVibration : IVibration
{
    public int Requests { get; private set; }
    public void Vibrate() => Requests++;
}

/// <summary>A browser that records the addresses it is asked to open and opens none; it answers as told.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public bool Answer { get; set; } = true;

    public bool Open(string url)
    {
        Opened.Add(url);
        return Answer;
    }
}

/// <summary>
/// A notifications manager that keeps what it is given: the channels it was started with and every notification
/// scheduled. It gives no notification while <see cref="Available"/> is false, and refuses before it is started,
/// as a real manager does.
/// </summary>
public sealed class RecordingNotifications : INotificationsManager
{
    public readonly List<IReadOnlyList<NotificationChannel>> Initialized = new();
    readonly List<PendingNotification> _pending = new();
    public bool Available { get; set; } = true;
    /// <summary>What a fresh notification holds before the caller fills it in (a manager may pre-number the badge).</summary>
    public int? FreshBadgeNumber { get; set; }
    public int Returns { get; private set; }

    public NotificationsMode Mode { get; set; }
    public bool AutoBadging { get; set; }
    public bool IsInitialized => Initialized.Count > 0;
    public NotificationServiceState State => !IsInitialized ? NotificationServiceState.NotStarted
        : Available ? NotificationServiceState.Available : NotificationServiceState.Unavailable;
    public IReadOnlyList<PendingNotification> Pending => _pending;

    public void Initialize(IReadOnlyList<NotificationChannel> channels) => Initialized.Add(channels);

    public Notification? CreateNotification()
    {
        Require();
        return Available ? new Notification { BadgeNumber = FreshBadgeNumber } : null;
    }

    public PendingNotification ScheduleNotification(Notification notification)
    {
        Require();
        var entry = new PendingNotification(_pending.Count + 1, notification);
        _pending.Add(entry);
        return entry;
    }

    public void ReturnedToGame() => Returns++;

    void Require()
    {
        if (!IsInitialized) throw new InvalidOperationException("The notifications manager has not been initialised.");
    }
}

/// <summary>
/// A store that reports only when the test says so. It keeps the receiver and configuration it was started
/// with, hands out the catalogue it was given, and records the answer to every purchase it reports.
/// </summary>
public sealed class FakeStore : IPurchasingService
{
    sealed class Module : IPurchasingModule { public string StoreName => "test"; }

    sealed class Controller(IReadOnlyList<StoreProduct> products) : IStoreController, IStoreExtensions
    {
        public IReadOnlyList<StoreProduct> Products => products;
        public void StartPurchase(string productId) { }
        public void ConfirmPendingPurchase(StoreProduct product) { }
        public T? Extension<T>() where T : class => null;
    }

    public readonly StoreCatalog Catalog;
    public readonly List<(IStoreReceiver Receiver, PurchasingConfiguration Configuration)> Starts = new();
    public readonly List<PurchaseAnswer> Answers = new();

    public FakeStore(StoreCatalog? catalog = null)
    {
        Catalog = catalog ?? new StoreCatalog([
            new CatalogProduct("com.test.coins", ProductKind.Consumable, "Coins", "A few coins.", 0.99m, "USD"),
            new CatalogProduct("com.test.noads", ProductKind.NonConsumable, "No ads", "No ads at all.", 2.99m, "USD"),
        ]);
    }

    public IPurchasingModule StandardModule { get; } = new Module();
    public StoreCatalog DefaultCatalog() => Catalog;
    public void Initialize(IStoreReceiver receiver, PurchasingConfiguration configuration) => Starts.Add((receiver, configuration));

    IStoreReceiver Receiver => Starts.Count > 0 ? Starts[^1].Receiver : throw new InvalidOperationException("Nobody started the store connection.");

    public StoreProduct Product(int index = 0) => new(Starts[^1].Configuration.Products[index], "$0.99");

    /// <summary>Connects, handing the receiver a controller (which is its own extension provider too).</summary>
    public (IStoreController Controller, IStoreExtensions Extensions) Connect()
    {
        var c = new Controller(Starts[^1].Configuration.Products.Select(p => new StoreProduct(p)).ToList());
        Receiver.Initialised(c, c);
        return (c, c);
    }

    public void FailInit(StoreInitFailure error) => Receiver.InitialisationFailed(error);
    public void FailInit(StoreInitFailure error, string message) => Receiver.InitialisationFailed(error, message);
    public void FailPurchase(PurchaseFailure reason) => Receiver.PurchaseFailed(Product(), reason);
    public void FailPurchase(string message) => Receiver.PurchaseFailed(Product(), new PurchaseFailureDescription(Product().Definition.Id, PurchaseFailure.Unknown, message));

    public PurchaseAnswer Purchase(string transactionId = "T-1")
    {
        var answer = Receiver.ProcessPurchase(new PurchaseReport(Product(), transactionId));
        Answers.Add(answer);
        return answer;
    }
}

/// <summary>
/// A clock that shows the time it is set to, in a time zone of its own offset, so that its local date is the
/// date it is set to on any machine. Tests move it to play on another day.
/// </summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    /// <summary>Noon of a date, the middle of the day, whatever the offset.</summary>
    public static FixedClock On(int year, int month, int day) => new(new DateTimeOffset(year, month, day, 12, 0, 0, TimeSpan.Zero));

    public void SetDate(DateOnly date) => Now = new DateTimeOffset(date.ToDateTime(new TimeOnly(12, 0)), Now.Offset);

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.CreateCustomTimeZone("Fixed", Now.Offset, "Fixed", "Fixed");
}
