using System.Text.RegularExpressions;

namespace PantryPile.Game.Tests;

/// <summary>
/// The language catalogues of the content folder, whichever there are: each has exactly English's keys, and each
/// text keeps English's placeholders and markup, so that no text of any language is missing, left over, or loses
/// the number or the colour the game puts in it. And every key the game's code names is in the English catalogue.
/// </summary>
public partial class CatalogueTests
{
    static readonly string Content = Resources.FindContentRoot(AppContext.BaseDirectory)!;
    static readonly string Folder = Path.Combine(Content, Texts.Folder);
    static readonly Dictionary<string, string> English = Texts.Read(Path.Combine(Folder, Texts.Reference + ".json"));

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Folder, "*.json").Order(StringComparer.Ordinal)) data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void ACatalogueHasEnglishsKeysPlaceholdersAndMarkup(string code)
    {
        Assert.True(Texts.IsCode(code), $"{code}.json: not a language code");
        var texts = Texts.Read(Path.Combine(Folder, code + ".json"));
        var faults = new List<string>();
        foreach (var key in English.Keys.Where(k => !texts.ContainsKey(k))) faults.Add($"missing \"{key}\"");
        foreach (var key in texts.Keys.Where(k => !English.ContainsKey(k))) faults.Add($"extra \"{key}\"");
        foreach (var (key, text) in texts)
        {
            if (!English.TryGetValue(key, out var english)) continue;
            if (text.Trim().Length == 0) faults.Add($"\"{key}\" is blank");
            // A sentence the game puts after another ("hint.use_a_booster") brings its own leading space.
            else if (char.IsWhiteSpace(text[0]) != char.IsWhiteSpace(english[0]) || char.IsWhiteSpace(text[^1]) != char.IsWhiteSpace(english[^1]))
                faults.Add($"\"{key}\": spaces at its ends differ from English's");
            var (want, got) = (Texts.Placeholders(english), Texts.Placeholders(text));
            if (!want.SetEquals(got)) faults.Add($"\"{key}\": placeholders {string.Join(" ", got)}, English has {string.Join(" ", want)}");
            var (wantTags, gotTags) = (Texts.Tags(english).Order(StringComparer.Ordinal), Texts.Tags(text).Order(StringComparer.Ordinal));
            if (!wantTags.SequenceEqual(gotTags)) faults.Add($"\"{key}\": markup {string.Join(" ", Texts.Tags(text))}, English has {string.Join(" ", Texts.Tags(english))}");
            // Each placeholder fills in as the game fills it.
            var filled = string.Format(Texts.Culture, text, Enumerable.Range(0, 4).Select(i => (object)"x").ToArray());
            Assert.NotNull(filled);
        }
        Assert.True(faults.Count == 0, $"{code}.json:\n" + string.Join("\n", faults));
    }

    [GeneratedRegex("\"([a-z][a-z_]*(?:\\.[a-z0-9_]+)+)\"")]
    private static partial Regex KeyLiteral();

    /// <summary>A key misspelt in the code would show the player the key itself.</summary>
    [Fact]
    public void EveryKeyTheCodeNamesIsInTheEnglishCatalogue()
    {
        var sections = English.Keys.Select(k => k[..k.IndexOf('.')]).ToHashSet();
        var src = Path.Combine(Content, "..", "src");
        var unknown = new List<string>();
        int named = 0;
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
            foreach (Match m in KeyLiteral().Matches(File.ReadAllText(file)))
            {
                var key = m.Groups[1].Value;
                if (!sections.Contains(key[..key.IndexOf('.')])) continue;
                named++;
                if (!English.ContainsKey(key)) unknown.Add($"{Path.GetFileName(file)}: \"{key}\"");
            }
        Assert.True(named > 150, $"only {named} keys found in the code");
        Assert.Empty(unknown);
    }
}
