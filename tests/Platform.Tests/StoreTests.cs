/*
 * Tests the product catalogue and the desktop store that uses it. StoreCatalogTests feeds JSON to
 * the reader and checks that it yields whole products or an InvalidDataException naming the file
 * and the fault. DesktopStoreTests writes a catalogue into a temporary content folder, starts a
 * DesktopStore from it through Connect, and compares what the receiver heard after one frame. A
 * faulty catalogue thus throws in the reader but reaches the game as a failed initialisation.
 */
using System.Text;

namespace PantryPile.Platform.Tests;

public sealed class StoreCatalogTests
{
    /// <summary>
    /// One sound entry, placed by the tests inside a "products" list. Replacing "coins" with
    /// "coins7" gives the id com.game.coins7, so many distinct entries can be made from it.
    /// </summary>
    const string Product = """{"id":"com.game.coins","type":"Consumable","title":"Coins","description":"A few coins.","price":0.99,"currency":"USD"}""";

    /// <summary>
    /// The second argument is only a name for the messages; no file is opened.
    /// </summary>
    static StoreCatalog Read(string json) => StoreCatalog.Read(Encoding.UTF8.GetBytes(json), "catalog.json");

    [Fact]
    public void TheShippedCatalogueIsSound()
    {
        var catalog = StoreCatalog.LoadDefault(Harness.ContentResources());
        Assert.NotEmpty(catalog.Products);
        Assert.All(catalog.Products, p => Assert.True(StoreCatalog.IsProductId(p.Id), p.Id));
        Assert.Contains(catalog.Products, p => p.Kind == ProductKind.NonConsumable);
    }

    [Fact]
    public void AProductIsReadWhole()
    {
        // With two dollar signs only doubled braces interpolate, so the single ones stay as JSON.
        var p = Assert.Single(Read($$"""{"products":[{{Product}}]}""").Products);
        // The product is compared as a whole, so a wrong field fails the test. The price is a
        // decimal, in which 0.99 is exact.
        Assert.Equal(new CatalogProduct("com.game.coins", ProductKind.Consumable, "Coins", "A few coins.", 0.99m, "USD"), p);
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[]", "\"products\" list")]
    [InlineData("""{"products":{}}""", "\"products\" list")]
    [InlineData("""{"products":[3]}""", "product 0: not an object")]
    [InlineData("""{"products":[{"type":"Consumable","title":"t","description":"d","price":1,"currency":"USD"}]}""", "product 0: \"id\" must be a text")]
    [InlineData("""{"products":[{"id":"coins","type":"Consumable","title":"t","description":"d","price":1,"currency":"USD"}]}""", "not a product id")]
    [InlineData("""{"products":[{"id":"com.Game.coins","type":"Consumable","title":"t","description":"d","price":1,"currency":"USD"}]}""", "not a product id")]
    [InlineData("""{"products":[{"id":"com.game.x","type":"Gift","title":"t","description":"d","price":1,"currency":"USD"}]}""", "unknown type \"Gift\"")]
    [InlineData("""{"products":[{"id":"com.game.x","type":"1","title":"t","description":"d","price":1,"currency":"USD"}]}""", "unknown type")]
    [InlineData("""{"products":[{"id":"com.game.x","type":"Consumable","title":" ","description":"d","price":1,"currency":"USD"}]}""", "\"title\" is empty")]
    [InlineData("""{"products":[{"id":"com.game.x","type":"Consumable","title":"t","description":"d","price":-1,"currency":"USD"}]}""", "\"price\" must be")]
    [InlineData("""{"products":[{"id":"com.game.x","type":"Consumable","title":"t","description":"d","price":"1","currency":"USD"}]}""", "\"price\" must be")]
    [InlineData("""{"products":[{"id":"com.game.x","type":"Consumable","title":"t","description":"d","price":1,"currency":"usd"}]}""", "not a currency code")]
    [InlineData("""{"products":[{"id":"com.game.x","type":"Consumable","title":"\ud800","description":"d","price":1,"currency":"USD"}]}""", "\"title\" holds text that cannot be decoded")]
    [InlineData("""{"products":[{"id":"com.game.x","type":"Consumable","title":"t","description":"\udfff x","price":1,"currency":"USD"}]}""", "\"description\" holds text that cannot be decoded")]
    public void AFaultyCatalogueIsRefusedSayingWhereAndWhat(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => Read(json));
        Assert.StartsWith("catalog.json: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void BytesThatAreNoUtf8AreRefusedByName()
    {
        // Works on bytes because a C# string encoded as UTF-8 would not yield a broken sequence.
        // The first capital A in this JSON is the one in the title, so the search below finds the
        // right place.
        var json = Encoding.UTF8.GetBytes("""{"products":[{"id":"com.game.x","type":"Consumable","title":"AB","description":"d","price":1,"currency":"USD"}]}""");
        int at = Array.IndexOf(json, (byte)'A');
        json[at] = 0xC3;   // a lead byte followed by no continuation
        json[at + 1] = 0x28;
        var e = Assert.Throws<InvalidDataException>(() => StoreCatalog.Read(json, "catalog.json"));
        Assert.StartsWith("catalog.json: ", e.Message);
    }

    [Fact]
    public void AnIdUsedTwiceAndAnOversizedCatalogueAreRefused()
    {
        Assert.Contains("used twice", Assert.Throws<InvalidDataException>(() => Read($$"""{"products":[{{Product}},{{Product}}]}""")).Message);
        // One entry over the limit, each with its own id, so that the duplicate check cannot be
        // what refuses it.
        var many = string.Join(",", Enumerable.Range(0, StoreCatalog.MaxProducts + 1).Select(i => Product.Replace("coins", "coins" + i)));
        Assert.Contains("more than", Assert.Throws<InvalidDataException>(() => Read($$"""{"products":[{{many}}]}""")).Message);
        // Two bytes over the limit. Without the padding "{}" would fail for its missing list, so
        // the expected message also shows that size is checked before content.
        var huge = new string(' ', StoreCatalog.MaxBytes) + "{}";
        Assert.Contains("larger than", Assert.Throws<InvalidDataException>(() => Read(huge)).Message);
    }
}

public sealed class DesktopStoreTests : IDisposable
{
    /// <summary>
    /// A folder for each test, since xUnit creates the class anew every time; Dispose removes it
    /// with the catalogue inside.
    /// </summary>
    readonly string _content = Directory.CreateTempSubdirectory("pantry-pile-store-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>
    /// Turns each report into a line of text. The two InitialisationFailed overloads write
    /// different forms, the bare reason or the reason with a message, so a test can tell which one
    /// the store called.
    /// </summary>
    sealed class Receiver : IStoreReceiver
    {
        public readonly List<string> Heard = new();
        public void Initialised(IStoreController controller, IStoreExtensions extensions) => Heard.Add("initialised");
        public void InitialisationFailed(StoreInitFailure error) => Heard.Add(error.ToString());
        public void InitialisationFailed(StoreInitFailure error, string message) => Heard.Add($"{error}: {message}");
        public void PurchaseFailed(StoreProduct product, PurchaseFailure failureReason) => Heard.Add("purchase failed");
        public void PurchaseFailed(StoreProduct product, PurchaseFailureDescription failureDescription) => Heard.Add("purchase failed");
        public PurchaseAnswer ProcessPurchase(PurchaseReport purchaseEvent) => PurchaseAnswer.Complete;
    }

    /// <summary>Starts the store as the game does, from the catalogue in the content folder, and reports what it heard.</summary>
    List<string> Connect(string? catalog)
    {
        // Null leaves the folder empty, which is the case of a missing catalogue.
        if (catalog != null)
        {
            Directory.CreateDirectory(Path.Combine(_content, "store"));
            File.WriteAllText(Path.Combine(_content, "store", "catalog.json"), catalog);
        }
        var h = new Harness(new Resources(_content));
        h.NewScene();
        var store = new DesktopStore(h.Runtime);
        var configuration = new PurchasingConfiguration(store.StandardModule);
        // Runs for unusable catalogues too, so DefaultCatalog must return normally then and leave
        // the fault to be reported after Initialize.
        foreach (var p in store.DefaultCatalog().Products) configuration.AddProduct(p.Id, p.Kind);
        var receiver = new Receiver();
        store.Initialize(receiver, configuration);
        Assert.Empty(receiver.Heard);   // never from inside the call
        // The report is expected within this one frame.
        h.Frame();
        return receiver.Heard;
    }

    /// <summary>
    /// The catalogue is sound and has a product, so the absence of a store is the only reason left.
    /// An empty one, in the next test, is reported as having no products instead.
    /// </summary>
    [Fact]
    public void ADesktopHasNoStore() =>
        Assert.Equal(["PurchasingUnavailable"], Connect("""{"products":[{"id":"com.game.coins","type":"Consumable","title":"Coins","description":"d","price":1,"currency":"USD"}]}"""));

    [Fact]
    public void AnEmptyCatalogueHasNoProducts() => Assert.Equal(["NoProductsAvailable"], Connect("""{"products":[]}"""));

    [Theory]
    [InlineData(null, "store/catalog.json: there is no product catalogue")]
    [InlineData("""{"products":[{"id":"x"}]}""", "catalog.json: product 0: \"x\" is not a product id")]
    public void AnUnusableCatalogueIsReportedWithItsFault(string? catalog, string fault)
    {
        // Exactly one report is allowed, so the store must not call both overloads for the same
        // failure.
        var heard = Assert.Single(Connect(catalog));
        Assert.StartsWith("NoProductsAvailable: The product catalogue cannot be used: ", heard);
        Assert.Contains(fault, heard);
    }

    [Fact]
    public void AProductIsConfiguredOnce()
    {
        var configuration = new PurchasingConfiguration(new DesktopStore(new Harness().Runtime).StandardModule);
        configuration.AddProduct("com.game.coins", ProductKind.Consumable);
        // The kind differs from the first call, which shows that the id alone decides whether a
        // product is already there. A blank id is refused with the same exception type.
        Assert.Throws<ArgumentException>(() => configuration.AddProduct("com.game.coins", ProductKind.NonConsumable));
        Assert.Throws<ArgumentException>(() => configuration.AddProduct(" ", ProductKind.Consumable));
    }
}
