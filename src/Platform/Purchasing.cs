namespace PantryPile.Platform;

// The reason codes keep the names the store gives them, because the game writes them into its log lines as
// the store names them.

/// <summary>Why the store connection could not start.</summary>
public enum StoreInitFailure { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailure
{
    PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, SignatureInvalid, UserCancelled, PaymentDeclined,
    DuplicateTransaction, Unknown,
}

/// <summary>What a product is: used up when bought, owned for good, or renewed until cancelled.</summary>
public enum ProductKind { Consumable, NonConsumable, Subscription }

/// <summary>The game's answer to a purchase the store reports: done with it, or still to be finished by the game.</summary>
public enum PurchaseAnswer { Complete, Pending }

/// <summary>A product the store is told about: its id in the store and its kind.</summary>
public sealed record ProductDefinition(string Id, ProductKind Kind);

/// <summary>A product as the store knows it once connected.</summary>
public sealed record StoreProduct(ProductDefinition Definition, string PriceText = "");

/// <summary>A failed purchase with the store's own words for it.</summary>
public sealed record PurchaseFailureDescription(string ProductId, PurchaseFailure Reason, string Message);

/// <summary>A purchase the store reports: bought now, or restored or left unfinished from an earlier run.</summary>
public sealed record PurchaseReport(StoreProduct Product, string TransactionId);

/// <summary>The way purchases go through: the device's standard store.</summary>
public interface IPurchasingModule
{
    string StoreName { get; }
}

/// <summary>What the store connection starts with: the module and every product of the catalogue.</summary>
public sealed class PurchasingConfiguration
{
    public readonly IPurchasingModule Module;
    readonly List<ProductDefinition> _products = new();

    public PurchasingConfiguration(IPurchasingModule module) { Module = module; }

    public IReadOnlyList<ProductDefinition> Products => _products;

    /// <summary>Adds a product; a second product with the same id is refused.</summary>
    public PurchasingConfiguration AddProduct(string id, ProductKind kind)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        if (_products.Exists(p => p.Id == id)) throw new ArgumentException($"The product \"{id}\" is already in the configuration.", nameof(id));
        _products.Add(new ProductDefinition(id, kind));
        return this;
    }
}

/// <summary>The connected store: its products, and purchases started or finished through it.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }
    void StartPurchase(string productId);
    /// <summary>Finishes a purchase that was answered <see cref="PurchaseAnswer.Pending"/>.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>What a particular store offers beyond the common calls (restoring purchases, and the like).</summary>
public interface IStoreExtensions
{
    T? Extension<T>() where T : class;
}

/// <summary>
/// Hears how the store connection goes. A start ends with exactly one of the initialisation reports; purchase
/// reports come at any time after. Every report arrives on the main thread, never from inside the call that
/// started the connection.
/// </summary>
public interface IStoreReceiver
{
    void Initialised(IStoreController controller, IStoreExtensions extensions);
    void InitialisationFailed(StoreInitFailure error);
    void InitialisationFailed(StoreInitFailure error, string message);
    void PurchaseFailed(StoreProduct product, PurchaseFailure failureReason);
    void PurchaseFailed(StoreProduct product, PurchaseFailureDescription failureDescription);
    /// <summary>A purchase to finish; <see cref="PurchaseAnswer.Complete"/> lets the store close its transaction.</summary>
    PurchaseAnswer ProcessPurchase(PurchaseReport purchaseEvent);
}

/// <summary>In-app purchases: the standard module, the project's product catalogue, and the store connection.</summary>
public interface IPurchasingService
{
    IPurchasingModule StandardModule { get; }
    /// <summary>The project's default product catalogue.</summary>
    StoreCatalog DefaultCatalog();
    /// <summary>Starts the store connection; <paramref name="receiver"/> hears how it went.</summary>
    void Initialize(IStoreReceiver receiver, PurchasingConfiguration configuration);
}
