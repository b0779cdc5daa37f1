namespace PantryPile.Game.Tests;

/// <summary>
/// What a catalogue's wording must keep for the screens that show it: the boosters step of the tutorial finds
/// each booster's caption in its text to light it, and a box holds the lines the English text has.
/// </summary>
public class CatalogueWordingTests
{
    static readonly string Folder = Path.Combine(Resources.FindContentRoot(AppContext.BaseDirectory)!, Texts.Folder);
    static readonly Dictionary<string, string> English = Texts.Read(Path.Combine(Folder, Texts.Reference + ".json"));

    static Dictionary<string, string> Catalogue(string code) => Texts.Read(Path.Combine(Folder, code + ".json"));

    [Theory]
    [MemberData(nameof(CatalogueTests.Languages), MemberType = typeof(CatalogueTests))]
    public void TheBoostersStepSaysEachBoostersCaptionAsTheButtonSaysIt(string code)
    {
        var texts = Catalogue(code);
        var body = texts["tutorial.boosters.body"];
        var unlit = new[] { "undo", "shuffle", "remove", "add_slot" }
            .Select(b => texts["level.booster." + b])
            .Where(caption => !body.Contains(caption, StringComparison.Ordinal))
            .ToList();
        Assert.True(unlit.Count == 0, $"{code}.json: tutorial.boosters.body does not say {string.Join(", ", unlit.Select(c => $"\"{c}\""))}");
    }

    [Theory]
    [MemberData(nameof(CatalogueTests.Languages), MemberType = typeof(CatalogueTests))]
    public void EveryTextBreaksIntoAsManyLinesAsEnglish(string code)
    {
        var texts = Catalogue(code);
        var differ = English
            .Where(e => texts.TryGetValue(e.Key, out var text) && text.Count(c => c == '\n') != e.Value.Count(c => c == '\n'))
            .Select(e => $"\"{e.Key}\": {texts[e.Key].Count(c => c == '\n') + 1} lines, English has {e.Value.Count(c => c == '\n') + 1}")
            .ToList();
        Assert.True(differ.Count == 0, $"{code}.json:\n" + string.Join("\n", differ));
    }
}
