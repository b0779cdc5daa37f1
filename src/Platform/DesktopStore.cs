namespace PantryPile.Platform;

/// <summary>
/// Purchasing on a desktop, which has no store to buy through. It reads and checks the project's catalogue like
/// any store would, and every connection fails: with <see cref="StoreInitFailure.PurchasingUnavailable"/> when the
/// configuration names products, with <see cref="StoreInitFailure.NoProductsAvailable"/> when it names none (and
/// with the catalogue's fault as the message when the catalogue could not be used). The report comes in the next
/// frame, through the running scene's timers.
/// </summary>
public sealed class DesktopStore : IPurchasingService
{
    sealed class DesktopModule : IPurchasingModule
    {
        public string StoreName => "desktop";
    }

    readonly Runtime _runtime;
    string? _catalogFault;

    public DesktopStore(Runtime runtime) { _runtime = runtime; }

    public IPurchasingModule StandardModule { get; } = new DesktopModule();

    /// <summary>The catalogue from the content folder; one that cannot be used counts as empty and its fault is kept for the report.</summary>
    public StoreCatalog DefaultCatalog()
    {
        try
        {
            var catalog = StoreCatalog.LoadDefault(_runtime.Resources);
            _catalogFault = null;
            return catalog;
        }
        catch (InvalidDataException e)
        {
            _catalogFault = e.Message;
            return StoreCatalog.Empty;
        }
    }

    public void Initialize(IStoreReceiver receiver, PurchasingConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        ArgumentNullException.ThrowIfNull(configuration);
        Action report = configuration.Products.Count > 0
            ? () => receiver.InitialisationFailed(StoreInitFailure.PurchasingUnavailable)
            : _catalogFault is { } fault
                ? () => receiver.InitialisationFailed(StoreInitFailure.NoProductsAvailable, "The product catalogue cannot be used: " + fault)
                : () => receiver.InitialisationFailed(StoreInitFailure.NoProductsAvailable);
        var scene = Scene.Current ?? _runtime.ActiveScene;
        if (scene != null) scene.Timers.Delay(0f, report);
        else report();
    }
}
