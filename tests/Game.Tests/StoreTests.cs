/*
 * Runs the IAP component against a FakeStore, which records how it was started and reports
 * connections, failures and purchases on demand. Start registers the fake before it loads the main
 * scene, because IAP opens its connection as it is created. The tests then watch the handles IAP
 * keeps, the log and the saved preferences; the last one uses DesktopStore instead.
 */
using PantryPile.Platform;
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

public class StoreTests
{
    /// <summary>
    /// Pass 0 frames to see the state straight after loading, before any frame has run.
    /// </summary>
    static (Harness H, FakeStore Store, IAP Iap) Start(int frames = 2)
    {
        var store = new FakeStore();
        var h = GameHarness.Game(services: r => r.SetService<IPurchasingService>(store));
        h.Runtime.LoadScene(Scenes.MainScene.Name);
        var iap = h.Scene.FindComponent<IAP>()!;
        h.Frame(frames);
        return (h, store, iap);
    }

    [Fact]
    public void TheConnectionStartsAsTheComponentIsCreatedWithEveryProductOfTheCatalogue()
    {
        var (_, store, iap) = Start(frames: 0);
        var (receiver, configuration) = Assert.Single(store.Starts);
        Assert.Same(iap, receiver);
        Assert.Same(store.StandardModule, configuration.Module);
        Assert.Equal(store.Catalog.Products.Select(p => new ProductDefinition(p.Id, p.Kind)), configuration.Products);
        Assert.Null(iap.controller);
        Assert.Null(iap.extensions);
    }

    [Fact]
    public void ConnectedTheHandlesAreKeptAndNothingIsLogged()
    {
        var (h, store, iap) = Start();
        var (controller, extensions) = store.Connect();
        Assert.Same(controller, iap.controller);
        Assert.Same(extensions, iap.extensions);
        Assert.Empty(h.LogLines);
    }

    /// <summary>
    /// Pairs each expected log line with the report that causes it, so a new enum value gets its
    /// case by itself. Where a description is given, it is logged in place of the reason's name.
    /// </summary>
    public static TheoryData<string, Action<FakeStore>> Failures()
    {
        var data = new TheoryData<string, Action<FakeStore>>();
        foreach (var e in Enum.GetValues<StoreInitFailure>()) data.Add("[IAP]OnInitializeFailed: " + e, s => s.FailInit(e));
        data.Add("[IAP]OnInitializeFailed: The app is not known to the store.", s => s.FailInit(StoreInitFailure.AppNotKnown, "The app is not known to the store."));
        foreach (var r in Enum.GetValues<PurchaseFailure>()) data.Add("[IAP]OnPurchaseFailed Reason: " + r, s => s.FailPurchase(r));
        data.Add("[IAP]OnPurchaseFailed Description: The card was declined.", s => s.FailPurchase("The card was declined."));
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryFailureIsLoggedInOneLine(string line, Action<FakeStore> report)
    {
        var (h, store, _) = Start();
        report(store);
        // Compares the whole log, so an extra line fails too.
        Assert.Equal([line], h.LogLines);
    }

    [Fact]
    public void EveryReasonNameIsTheStores()
    {
        // The names are spelled out because they end up in the log: the cases above build their
        // lines from the same enums and would not notice a renaming.
        Assert.Equal(["PurchasingUnavailable", "NoProductsAvailable", "AppNotKnown"], Enum.GetNames<StoreInitFailure>());
        Assert.Equal(["PurchasingUnavailable", "ExistingPurchasePending", "ProductUnavailable", "SignatureInvalid", "UserCancelled",
            "PaymentDeclined", "DuplicateTransaction", "Unknown"], Enum.GetNames<PurchaseFailure>());
    }

    [Fact]
    public void APurchaseTheStoreReportsIsCompletedAndGrantsNothing()
    {
        var (h, store, _) = Start();
        store.Connect();
        h.Frame(3);
        // Taken after connecting and three frames, so that writes made during start-up do not
        // count.
        var saved = h.Prefs.GetString("Profile");
        int writes = h.Prefs.Writes;

        Assert.Equal(PurchaseAnswer.Complete, store.Purchase("restored-from-last-run"));
        Assert.Equal(PurchaseAnswer.Complete, store.Purchase());
        h.Frame(3);

        Assert.Equal(saved, h.Prefs.GetString("Profile"));
        // The count also catches a save that writes back the same content.
        Assert.Equal(writes, h.Prefs.Writes);
        Assert.Empty(h.LogLines);
    }

    [Fact]
    public void OnTheDesktopTheStoreIsUnavailable()
    {
        var h = GameHarness.StartMain(services: r => r.SetService<IPurchasingService>(new DesktopStore(r)));
        Assert.Equal(["[IAP]OnInitializeFailed: PurchasingUnavailable"], h.LogLines);
    }
}
