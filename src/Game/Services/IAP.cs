using PantryPile.Platform;

namespace PantryPile.Game.Services;

/// <summary>
/// The store connection: started from the project's product catalogue when the component is created. It keeps
/// the store's handles, logs every failure, and confirms every purchase the store reports. The game sells
/// nothing through it, so a purchase changes nothing the player has.
/// </summary>
public sealed class IAP : Component, IStoreReceiver
{
    public IStoreController? controller;
    public IStoreExtensions? extensions;

    protected override void OnCreate()
    {
        var store = Scene.Runtime.GetService<IPurchasingService>();
        if (store == null) return;
        var module = store.StandardModule;
        var catalog = store.DefaultCatalog();
        var configuration = new PurchasingConfiguration(module);
        foreach (var product in catalog.Products) configuration.AddProduct(product.Id, product.Kind);
        store.Initialize(this, configuration);
    }

    static void Log(string line) => World.runtime.Log.Info(line);

    public void Initialised(IStoreController controller, IStoreExtensions extensions)
    {
        this.controller = controller;
        this.extensions = extensions;
    }

    public void InitialisationFailed(StoreInitFailure error) => Log("[IAP]OnInitializeFailed: " + error);

    public void InitialisationFailed(StoreInitFailure error, string message) => Log("[IAP]OnInitializeFailed: " + message);

    public void PurchaseFailed(StoreProduct product, PurchaseFailureDescription failureDescription) =>
        Log("[IAP]OnPurchaseFailed Description: " + failureDescription.Message);

    public void PurchaseFailed(StoreProduct product, PurchaseFailure failureReason) => Log("[IAP]OnPurchaseFailed Reason: " + failureReason);

    /// <summary>Every purchase is finished at once: the game grants nothing for it.</summary>
    public PurchaseAnswer ProcessPurchase(PurchaseReport purchaseEvent) => PurchaseAnswer.Complete;
}
