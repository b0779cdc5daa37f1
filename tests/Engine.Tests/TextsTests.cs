/*
 * Checks language choice, the fallback to English and the building of phrases in Texts. The
 * constructor writes catalogues for "en" and "de" and an unusable "fr", then collects log lines in
 * _lines. Each test starts in English, switches with Use and reads through Get, Format or Say.
 */
namespace PantryPile.Engine.Tests;

/// <summary>The text service over a content folder of its own: English, and a "de" that lacks a key and breaks one.</summary>
public sealed class TextsTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("texts-").FullName;
    readonly List<string> _lines = new();
    readonly Texts _texts;

    public TextsTests()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, Texts.Folder)).FullName;
        File.WriteAllText(Path.Combine(folder, "en.json"),
            """{ "language.name": "English", "a.level": "Level {0}", "a.only": "Only English", "a.list": "{0} or {1}", "a.undo": "an undo", "a.broken": "fine {0}" }""");
        File.WriteAllText(Path.Combine(folder, "de.json"),
            """{ "language.name": "Deutsch", "a.level": "Level {0}", "a.list": "{0} oder {1}", "a.undo": "ein Zurück", "a.broken": "kaputt {0" }""");
        // Exists as a file but cannot be parsed, so it must be neither offered nor accepted.
        File.WriteAllText(Path.Combine(folder, "fr.json"), "not json");
        var log = new Log(TextWriter.Null, toStandardOutput: false);
        log.Line += _lines.Add;
        _texts = new Texts(_root);
        _texts.ReportTo(log);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void ALanguageReadsItsOwnTextsAndEnglishWhereItHasNoneToldOnce()
    {
        int changes = 0;
        // Subscribed before the switch, so the count shows that one successful Use raises the
        // event exactly once.
        _texts.Changed += () => changes++;
        Assert.True(_texts.Use("de"));
        Assert.Equal(1, changes);
        Assert.Equal("Deutsch", _texts.Get("language.name"));
        Assert.Equal("Level 7", _texts.Format("a.level", 7));
        Assert.Equal("Only English", _texts.Get("a.only"));
        // Asked a second time on purpose: the missing key may be logged only once.
        Assert.Equal("Only English", _texts.Get("a.only"));
        Assert.Single(_lines, l => l.Contains("\"a.only\" is not in the de catalogue"));
        // A key no catalogue has reads as itself; a broken placeholder shows its text as written: neither throws.
        Assert.Equal("no.such", _texts.Get("no.such"));
        // The German text lacks its closing brace. It is shown as it stands, and the sound English
        // text is not used in its place.
        Assert.Equal("kaputt {0", _texts.Format("a.broken", 1));
        Assert.Contains(_lines, l => l.Contains("\"no.such\" is in no catalogue"));
    }

    [Fact]
    public void APhraseMadeOfPhrasesReadsWholeInTheLanguageOfTheMoment()
    {
        // The inner phrase is an argument of the outer one and is put into words only by Say. That
        // is why the same object reads German after the switch. Capitalised raises the first
        // letter of the finished text, turning "an undo" into "An undo".
        var phrase = new Phrase("a.list", new Phrase("a.undo"), "x") { Capitalised = true };
        Assert.Equal("An undo or x", _texts.Say(phrase));
        _texts.Use("de");
        Assert.Equal("Ein Zurück oder x", _texts.Say(phrase));
        // Join adds no separator of its own; the ": " comes from Colon. The inner phrase is not
        // capitalised here and keeps its small letter.
        Assert.Equal("Level 3: ein Zurück", _texts.Say(Phrase.Join(new("a.level", 3), new Colon(), new("a.undo"))));
    }

    /// <summary>A phrase that shapes its own text.</summary>
    sealed class Colon() : Phrase("")
    {
        public override string SayIn(Texts texts) => ": ";
    }

    [Fact]
    public void OnlyLanguagesWithAUsableCatalogueAreOffered()
    {
        Assert.Equal(["en", "de"], _texts.Languages);
        Assert.False(_texts.Use("fr"));   // not JSON: refused, and said so
        Assert.False(_texts.Use("xx"));
        Assert.False(_texts.Use("../en"));
        // A refused language leaves the current one in force.
        Assert.Equal("en", _texts.Language);
        Assert.Contains(_lines, l => l.Contains("fr.json cannot be used"));

        // Lies in the root rather than in the catalogue folder, so only Include can make it known.
        var extra = Path.Combine(_root, "zz.json");
        File.WriteAllText(extra, """{ "language.name": "Zedish" }""");
        _texts.Include("zz", extra);
        Assert.True(_texts.Use("zz"));
        Assert.Equal("Zedish", _texts.Get("language.name"));
        // The added catalogue has just its name, so this text comes from English.
        Assert.Equal("Level 2", _texts.Format("a.level", 2));
    }
}
