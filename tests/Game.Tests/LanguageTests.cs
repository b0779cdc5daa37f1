using PantryPile.Game.Scenes;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>
/// The language: the system's locale on a first start, the player's saved choice after, and the settings' row
/// that changes every text on the screen at once. "zz" is a made-up language of a few keys (Languages/zz.json
/// in the tests' folder); its other keys read in English.
/// </summary>
public class LanguageTests
{
    static readonly string Zedish = Path.Combine(AppContext.BaseDirectory, "Languages", "zz.json");

    static void IncludeZedish(Runtime runtime) => runtime.Texts.Include("zz", Zedish);

    static string Said(Harness h, string path) => h.Find(path).Require<Text>().Content;

    static string Said(Node popup, string path) => popup.Find(path)!.Require<Text>().Content;

    [Theory]
    // LC_ALL, LC_MESSAGES, LANG: the first one set decides, whether or not it names a language the game has.
    [InlineData(null, null, "de_DE.UTF-8", "de")]
    [InlineData(null, null, "pt_BR", "pt-BR")]
    [InlineData(null, null, "pt_BR.UTF-8", "pt-BR")]
    [InlineData(null, null, "pt_PT.UTF-8", "en")]
    [InlineData(null, null, "fr_CA", "fr")]
    [InlineData(null, null, "es_MX.UTF-8", "es")]
    [InlineData(null, null, "fr_FR.UTF-8@euro", "fr")]
    [InlineData(null, null, "de", "de")]
    [InlineData(null, null, "C", "en")]
    [InlineData(null, null, "POSIX", "en")]
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, "ja_JP.UTF-8", "en")]
    [InlineData(null, null, "", "en")]
    [InlineData(null, null, null, "en")]
    [InlineData("es_ES.UTF-8", "fr_FR.UTF-8", "de_DE.UTF-8", "es")]
    [InlineData("", "fr_FR.UTF-8", "de_DE.UTF-8", "fr")]
    [InlineData("C", "fr_FR.UTF-8", "de_DE.UTF-8", "en")]
    [InlineData(null, "ja_JP", "de_DE.UTF-8", "en")]
    public void TheSystemsLocaleChoosesTheLanguage(string? all, string? messages, string? lang, string expected)
    {
        string[] offered = ["en", "de", "fr", "es", "pt-BR"];
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, LanguagePreference.fromSystem(n => environment.GetValueOrDefault(n), offered.Contains));
    }

    [Theory]
    [InlineData(null, "zz_ZZ.UTF-8", "zz")]
    [InlineData(null, "C", "en")]
    // Once chosen, the saved language wins over the system's.
    [InlineData("en", "zz_ZZ.UTF-8", "en")]
    [InlineData("zz", "C", "zz")]
    // A saved code the game has no catalogue of (a language since removed, a damaged value) leaves the system to choose.
    [InlineData("xx", "zz_ZZ", "zz")]
    [InlineData("../en", "C", "en")]
    public void TheSavedChoiceWinsOverTheSystem(string? saved, string lang, string expected)
    {
        var prefs = new MemoryPreferenceStore();
        if (saved != null) prefs.SetString(LanguagePreference.PrefsKey, saved);
        var h = GameHarness.Game(prefs, IncludeZedish);
        Assert.Equal(expected, LanguagePreference.choose(h.Runtime, n => n == "LANG" ? lang : null));
        Assert.Equal(expected, h.Runtime.Texts.Language);
        // Following the system is no choice of the player's: nothing is saved for it.
        Assert.Equal(saved, prefs.GetString(LanguagePreference.PrefsKey));

        h.Runtime.LoadScene(GameSetup.FirstScene);
        Assert.Equal(expected == "zz" ? "Zedish" : "English", h.Runtime.Texts.Get("language.name"));
    }

    [Fact]
    public void TheSettingsRowChangesEveryTextShownAtOnceAndSavesTheChoice()
    {
        var prefs = Run.Saved(levels: Run.Levels(4));
        var h = GameHarness.StartMain(prefs, IncludeZedish);
        h.Advance(1f);
        var shop = GameHarness.Home + "/BottomBar/Shop/Caption";
        Assert.Equal("Shop", Said(h, shop));
        h.Tap(GameHarness.Home + "/TopBar/Settings");
        h.Advance(0.3f);
        var popup = Run.Shown(h, PopupNames.HomeSetting);
        Assert.Equal("English", Said(popup, "Language/Name"));

        // The languages go round: back from English is the last one.
        h.Tap(popup.Find("Language/Previous")!);
        Assert.Equal("zz", h.Runtime.Texts.Language);
        Assert.Equal("zz", prefs.GetString(LanguagePreference.PrefsKey));
        // The open popup and the screen under it, in the same frame; a key the language lacks reads in English.
        Assert.Equal("Zedish", Said(popup, "Language/Name"));
        Assert.Equal("Zettings", Said(popup, "Header/Title"));
        Assert.Equal("Zusic", Said(popup, "Music/Caption"));
        Assert.Equal("Sound", Said(popup, "Sound/Caption"));
        Assert.Equal("Zhop", Said(h, shop));
        Assert.Equal("Zevel 4", Said(h, GameHarness.Home + "/BottomBar/CurrentLevel/Level"));
        Assert.Same(popup, Run.Shown(h, PopupNames.HomeSetting));

        // A popup made later speaks the language too, its line set by its caller.
        h.Tap(popup.Find("Close")!);
        h.Advance(0.3f);
        h.Tap(GameHarness.Home + "/TopBar/Quit");
        h.Advance(0.3f);
        Assert.Equal("Zeave the zame?", Said(Run.Shown(h, PopupNames.YesNo), "Line"));
        h.Tap(Run.Shown(h, PopupNames.YesNo).Find("No")!);
        h.Advance(0.3f);

        // The keyboard reaches the arrows: Enter on the arrow on goes round to English again.
        h.Tap(GameHarness.Home + "/TopBar/Settings");
        h.Advance(0.3f);
        popup = Run.Shown(h, PopupNames.HomeSetting);
        KeyPlayer.TabTo(h, popup.Find("Language/Next")!);
        KeyPlayer.Enter(h);
        Assert.Equal("en", h.Runtime.Texts.Language);
        Assert.Equal("en", prefs.GetString(LanguagePreference.PrefsKey));
        Assert.Equal("Settings", Said(popup, "Header/Title"));
        Assert.Equal("Shop", Said(h, shop));
    }

    [Fact]
    public void ALevelInProgressGoesOnUnchangedInTheNewLanguage()
    {
        var h = GameHarness.StartLevel(Run.Saved(levels: Run.Levels(2)), IncludeZedish);
        PassTutorial(h);
        h.Advance(0.5f);
        Load(h, 3, Row(A, B, A, C, A, D));
        Pick(h, 0);
        Pick(h, 1);
        h.Advance(Flight + 0.1f);
        var tray = TrayMgr.instance.tiles.Select(i => i.Node.Name).ToList();
        int onBoard = TrayMgr.instance.boardItem!.ChildCount;
        int score = MainGame.instance.getScore();

        h.Tap(Screen + "/TopBar/Settings");
        h.Advance(0.3f);
        var popup = Run.Shown(h, PopupNames.Setting);
        h.Tap(popup.Find("Language/Previous")!);
        Assert.Equal("Zevel 3", Said(h, Screen + "/TopBar/LevelPill/Level"));
        Assert.Equal("Zundo", Said(h, Screen + "/Boosters/Undo/Caption"));
        h.Tap(popup.Find("Close")!);
        h.Advance(0.5f);

        Assert.True(GameHarness.OnLevelScreen(h));
        Assert.Equal(3, GameMgr.instance.curentLevel);
        Assert.Equal(tray, TrayMgr.instance.tiles.Select(i => i.Node.Name).ToList());
        Assert.Equal(onBoard, TrayMgr.instance.boardItem!.ChildCount);
        Assert.Equal(score, MainGame.instance.getScore());
        // And it plays on: two more A clear with the one in the tray.
        Pick(h, 2);
        Pick(h, 4);
        h.Advance(1f);
        Assert.DoesNotContain(TrayMgr.instance.tiles, i => i.type == (ItemType)A);
    }
}
