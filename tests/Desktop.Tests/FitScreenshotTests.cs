using System.Globalization;
using System.Text.RegularExpressions;

namespace PantryPile.Desktop.Tests;

/// <summary>
/// Every text the screens show fits its box, in every language the game has, in both shapes of window: the
/// capture lays each drawn text out with the real font as the renderer does and reports ink that runs out of
/// its box or over a button, a pill or another text beside it. Words made longer by the capture stand in for the
/// longer languages, and a small fixture shows that the check sees an overflow and that shrinking cures it.
/// </summary>
public sealed partial class FitScreenshotTests
{
    /// <summary>Home, the level screen, a result, a booster offer, the shop's two tabs, a chest, the bonus game, the settings.</summary>
    static readonly string[] Screens =
        ["home", "level-1-play", "win", "popup-shuffle", "shop", "shop-backgrounds", "chest-skill", "bonus-midgame", "popup-setting"];

    /// <summary>The two shapes of the window-size matrix: a laptop's screen filled, and the same turned upright.</summary>
    static readonly (int W, int H)[] Shapes = [(1366, 768), (768, 1366)];

    /// <summary>The languages with a catalogue in content/languages (English first), or English alone where there is none.</summary>
    public static IReadOnlyList<string> Languages()
    {
        var folder = Path.Combine(HostSetup.FindContentRoot() ?? "content", "languages");
        var codes = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Where(c => c != "en").Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();
        return ["en", .. codes];
    }

    public static TheoryData<string, string, int, int> Matrix()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var language in Languages())
            foreach (var (w, h) in Shapes)
                foreach (var scenario in Screens) data.Add(language, scenario, w, h);
        return data;
    }

    public static TheoryData<string, int, int> Stretched()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var (w, h) in Shapes)
            foreach (var scenario in Screens) data.Add(scenario, w, h);
        return data;
    }

    [ScreenshotTheory]
    [MemberData(nameof(Matrix))]
    public void EveryTextFitsItsBoxInEveryLanguage(string language, string scenario, int w, int h)
    {
        // English shots of the window-size matrix are shared with its tests, which ask for the fit check too.
        var shot = language == "en" && WindowSizeScreenshotTests.Shoots(scenario)
            ? WindowSizeScreenshotTests.Take(scenario, w, h)
            : CaptureRunner.Take(scenario, 10, w, h, options: ["--quick", "--fits", .. language == "en" ? Array.Empty<string>() : ["--language", language]]);
        AssertFits(shot, $"{scenario} in {language} at {w}x{h}");
    }

    /// <summary>Every word 40 % longer, as German and French run beside English: the boxes hold them too.</summary>
    [ScreenshotTheory]
    [MemberData(nameof(Stretched))]
    public void EveryTextFitsItsBoxWithWordsALongerLanguageWouldHave(string scenario, int w, int h) =>
        AssertFits(CaptureRunner.Take(scenario, 10, w, h, options: ["--quick", "--fits", "--stretch", "40"]), $"{scenario} stretched 40 % at {w}x{h}");

    [ScreenshotFact]
    public void TheCheckSeesALongWordRunOutOfItsButtonAndShrinkingToFitCuresIt()
    {
        var shot = CaptureRunner.Take("fit-fixture", 10, 540, 960, options: ["--fits"]);
        var (texts, overflow) = Summary(shot.Output);
        Assert.Equal((6, 1), (texts, overflow));
        var fault = Assert.Single(Faults(shot.Output));
        Assert.StartsWith("fit: Canvas/Fixture/Row:Tight/Tight/Label \"Hintergrundbildergalerie\" box ", fault);
        Assert.Contains(": runs out of its box; over the button Canvas/Fixture/Row:Tight/OK ", fault);
        var shrunk = Assert.Single(shot.Output.Split('\n'), l => l.StartsWith("shrunk:", StringComparison.Ordinal));
        Assert.StartsWith("shrunk: Canvas/Fixture/Row:Shrunk/Shrunk/Label", shrunk);

        // As drawn: the word left unshrunk puts ink left of its button (which starts 25 px in), the shrunk one none.
        Assert.True(Ink(shot, 0, 240, 22, 262), "no ink left of the tight button");
        Assert.False(Ink(shot, 0, 440, 22, 462), "ink left of the button whose label shrank");

        // Twice as long, the short label runs out too, and the shrinking one has reached its smallest size.
        var stretched = CaptureRunner.Take("fit-fixture", 10, 540, 960, options: ["--fits", "--stretch", "100"]);
        Assert.Equal((6, 3), Summary(stretched.Output));
        Assert.Contains(Faults(stretched.Output), f => f.StartsWith("fit: Canvas/Fixture/Row:Short/Short/Label \"Plaaayyy\" box ", StringComparison.Ordinal) &&
                                                     f.EndsWith(": runs out of its box", StringComparison.Ordinal));
    }

    static void AssertFits(Shot shot, string where)
    {
        var (texts, overflow) = Summary(shot.Output);
        Assert.True(texts > 0, $"{where}: no text measured");
        Assert.True(overflow == 0, $"{where}: {overflow} of {texts} texts overflow:\n{string.Join('\n', Faults(shot.Output))}");
    }

    static (int Texts, int Overflow) Summary(string output)
    {
        var m = SummaryPattern().Match(output);
        if (!m.Success) throw new Xunit.Sdk.XunitException("the capture printed no fits:\n" + output);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    static List<string> Faults(string output) => output.Split('\n').Where(l => l.StartsWith("fit: ", StringComparison.Ordinal)).ToList();

    /// <summary>Whether a white letter's pixel lies in the rectangle (the fixture's background and buttons are dark and blue).</summary>
    static bool Ink(Shot shot, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (shot.Pixel(x, y) is var (r, g, b) && r > 160 && g > 160 && b > 160) return true;
        return false;
    }

    [GeneratedRegex(@"^fits: (\d+) texts, (\d+) overflow", RegexOptions.Multiline)]
    private static partial Regex SummaryPattern();
}
