namespace PantryPile.Levels;

/// <summary>
/// The tile kinds by value. Level files name a kind by its name; the game's own enumeration uses
/// the same values in the same order.
/// </summary>
public static class Kinds
{
    public const int Count = 13;

    static readonly string[] s_names =
    [
        "Apple", "Banana", "Cheri", "Chilli", "Corn", "Egg", "Eggplant",
        "Fish", "Grape", "Lettuce", "Milk", "Orange", "Strawberry",
    ];

    public static IReadOnlyList<string> Names => s_names;

    public static string NameOf(int kind) =>
        (uint)kind < Count ? s_names[kind] : throw new ArgumentOutOfRangeException(nameof(kind), kind, "No such tile kind.");

    /// <summary>Looks a kind up by its exact (case-sensitive) name.</summary>
    public static bool TryParse(string? name, out int kind)
    {
        kind = name is null ? -1 : Array.IndexOf(s_names, name);
        return kind >= 0;
    }
}
