using System.Globalization;
using System.Text.Json;

namespace PantryPile.Platform;

/// <summary>One product of the catalogue: the store's id, its kind, and what the store shows for it.</summary>
public sealed record CatalogProduct(string Id, ProductKind Kind, string Title, string Description, decimal Price, string Currency);

/// <summary>
/// The project's product catalogue, a content file (<see cref="DefaultPath"/>): an object whose "products" lists
/// each product's "id", "type" (Consumable, NonConsumable or Subscription), "title", "description", "price" and
/// "currency". The file is checked whole; a fault is reported with the file and what is wrong.
/// </summary>
public sealed class StoreCatalog
{
    public const string DefaultPath = "store/catalog";
    public const int MaxBytes = 64 * 1024;
    public const int MaxProducts = 100;
    const int MaxIdLength = 100, MaxTitleLength = 60, MaxDescriptionLength = 200;
    const decimal MaxPrice = 1000m;

    public readonly IReadOnlyList<CatalogProduct> Products;

    public StoreCatalog(IReadOnlyList<CatalogProduct> products) { Products = products; }

    public static readonly StoreCatalog Empty = new([]);

    /// <summary>The default catalogue from the content folder.</summary>
    /// <exception cref="InvalidDataException">The file is missing or not a sound catalogue.</exception>
    public static StoreCatalog LoadDefault(Resources resources)
    {
        var bytes = resources.Load<byte[]>(DefaultPath + ".json") ?? throw new InvalidDataException($"{DefaultPath}.json: there is no product catalogue");
        return Read(bytes, DefaultPath + ".json");
    }

    /// <summary>Reads and checks a catalogue; <paramref name="source"/> names it in the messages.</summary>
    /// <exception cref="InvalidDataException">What is wrong, naming the source.</exception>
    public static StoreCatalog Read(ReadOnlySpan<byte> json, string source)
    {
        string Fault(string what) => $"{source}: {what}";
        if (json.Length > MaxBytes) throw new InvalidDataException(Fault($"larger than {MaxBytes} bytes"));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json.ToArray()); }
        catch (JsonException e) { throw new InvalidDataException(Fault("not JSON: " + e.Message)); }
        catch (ArgumentException e) { throw new InvalidDataException(Fault("not JSON: " + e.Message)); }
        using (doc)
        {
            try { return ReadProducts(doc, Fault); }
            // A name with a lone surrogate escape is refused only when the reader compares it with one it looks for.
            catch (InvalidOperationException) { throw new InvalidDataException(Fault("holds a name that cannot be decoded")); }
        }
    }

    static StoreCatalog ReadProducts(JsonDocument doc, Func<string, string> Fault)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("products", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException(Fault("expected an object with a \"products\" list"));
        if (list.GetArrayLength() > MaxProducts) throw new InvalidDataException(Fault($"more than {MaxProducts} products"));
        var products = new List<CatalogProduct>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var p in list.EnumerateArray())
        {
            string At(string what) => Fault($"product {index}: {what}");
            if (p.ValueKind != JsonValueKind.Object) throw new InvalidDataException(At("not an object"));
            var id = Text(p, "id", MaxIdLength, At);
            if (!IsProductId(id)) throw new InvalidDataException(At($"\"{id}\" is not a product id (lower-case words joined by dots, e.g. com.game.coins)"));
            if (!ids.Add(id)) throw new InvalidDataException(At($"the id \"{id}\" is used twice"));
            var type = Text(p, "type", 20, At);
            // By name only: the parser would also take a number ("1") for a kind.
            if (!Enum.GetNames<ProductKind>().Contains(type) || !Enum.TryParse<ProductKind>(type, out var kind))
                throw new InvalidDataException(At($"unknown type \"{type}\" (Consumable, NonConsumable or Subscription)"));
            var title = Text(p, "title", MaxTitleLength, At);
            var description = Text(p, "description", MaxDescriptionLength, At);
            if (!p.TryGetProperty("price", out var priceValue) || priceValue.ValueKind != JsonValueKind.Number || !priceValue.TryGetDecimal(out var price) || price < 0 || price > MaxPrice)
                throw new InvalidDataException(At($"\"price\" must be a number from 0 to {MaxPrice.ToString(CultureInfo.InvariantCulture)}"));
            var currency = Text(p, "currency", 3, At);
            if (currency.Length != 3 || !currency.All(char.IsAsciiLetterUpper)) throw new InvalidDataException(At($"\"{currency}\" is not a currency code such as USD"));
            products.Add(new CatalogProduct(id, kind, title, description, price, currency));
            index++;
        }
        return new StoreCatalog(products);
    }

    static string Text(JsonElement o, string name, int maxLength, Func<string, string> at)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) throw new InvalidDataException(at($"\"{name}\" must be a text"));
        string s;
        // A lone surrogate escape or bytes that are no UTF-8 are refused by the reader only when the text is taken.
        try { s = v.GetString()!; }
        catch (InvalidOperationException) { throw new InvalidDataException(at($"\"{name}\" holds text that cannot be decoded")); }
        if (s.Trim().Length == 0) throw new InvalidDataException(at($"\"{name}\" is empty"));
        if (s.Length > maxLength) throw new InvalidDataException(at($"\"{name}\" is longer than {maxLength} characters"));
        return s;
    }

    /// <summary>Store product ids: two or more lower-case words of letters, digits and '_', joined by dots.</summary>
    public static bool IsProductId(string id)
    {
        var words = id.Split('.');
        return words.Length >= 2 && words.All(w => w.Length > 0 && w.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'));
    }
}
