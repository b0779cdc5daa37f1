using System.Globalization;
using System.Text.RegularExpressions;

namespace PantryPile.Desktop.Tests;

/// <summary>
/// The screens a player meets, shot in windows of the sizes players have: a laptop, an ordinary and a 4K screen
/// filled, a screen turned upright, and the smallest window of each shape. Each shot is checked in its pixels
/// (not blank; each key part inside the window and looking as it must) and in what the capture measured of the
/// scene there (no text under 12 px, no button under 32 px, nothing cut by the window's edge).
/// </summary>
public sealed partial class WindowSizeScreenshotTests
{
    static readonly (int W, int H) MinimumWide = WindowPlacement.MinimumSize(tall: false), MinimumTall = WindowPlacement.MinimumSize(tall: true);

    public static readonly (int W, int H)[] Sizes =
        [(1366, 768), (1920, 1080), (3840, 2160), (768, 1366), MinimumWide, MinimumTall];

    /// <summary>What a key part's pixels must show.</summary>
    enum Look { Ink, Cream, Tiles, Green, Cards }

    const string Level = "Canvas/Screens/LevelScreen";

    /// <summary>Each screen's scenario and its key parts: scene paths and their looks.</summary>
    static readonly (string Scenario, (string Path, Look Look)[] Parts)[] Screens =
    [
        ("loading-ready", [("Canvas/Splash2/Play/Button", Look.Green)]),
        ("home", [("Canvas/Screens/HomeScreen/BottomBar/Shop", Look.Ink), ("Canvas/Screens/HomeScreen/TopBar/Settings", Look.Ink)]),
        ("level-1-play", [(Level + "/Board", Look.Tiles), (Level + "/TopBar/Settings", Look.Ink), (Level + "/Boosters/Undo", Look.Ink), (Level + "/Boosters/AddSlot", Look.Ink)]),
        ("level-100", [(Level + "/Board", Look.Tiles), (Level + "/TopBar/Settings", Look.Ink), (Level + "/Boosters/Undo", Look.Ink), (Level + "/Boosters/AddSlot", Look.Ink)]),
        ("win", [("Canvas/Popups/Popup:Retry/Retry", Look.Cream), ("Canvas/Popups/Popup:Retry/Retry/Next", Look.Ink)]),
        ("shop-backgrounds", [("Canvas/Screens/ShopScreen/Pages/3/Grid", Look.Ink), ("Canvas/Screens/ShopScreen/Tabs/3", Look.Ink)]),
        ("chest-skill", [("Canvas/Popups/Popup:ExtraBonus/ExtraBonus", Look.Cream), ("Canvas/Popups/Popup:ExtraBonus/ExtraBonus/Close", Look.Ink)]),
        ("bonus-midgame", [("Canvas/Screens/MiniGameScreen/Items", Look.Cards), ("Canvas/Screens/MiniGameScreen/TopBar/Close", Look.Ink)]),
        ("popup-setting", [("Canvas/Popups/Popup:Setting/Setting", Look.Cream), ("Canvas/Popups/Popup:Setting/Setting/Music/Switch", Look.Ink)]),
    ];

    public static TheoryData<string, int, int> Matrix()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var (w, h) in Sizes)
            foreach (var (scenario, _) in Screens) data.Add(scenario, w, h);
        return data;
    }

    /// <summary>Whether the matrix shoots <paramref name="scenario"/>.</summary>
    internal static bool Shoots(string scenario) => Screens.Any(s => s.Scenario == scenario);

    /// <summary>
    /// The shot of a screen in a window of that size, with the floors measured and its key parts placed, and
    /// its texts measured against their boxes (for <see cref="FitScreenshotTests"/>, which shares the shot).
    /// </summary>
    internal static Shot Take(string scenario, int w, int h)
    {
        var parts = Screens.Single(s => s.Scenario == scenario).Parts.Select(p => p.Path);
        return CaptureRunner.Take(scenario, 10, w, h, options: ["--quick", "--floors", "--fits", "--parts", string.Join(',', parts)]);
    }

    [ScreenshotTheory]
    [MemberData(nameof(Matrix))]
    public void EveryScreenFitsTheWindowReadablyWithItsKeyPartsInView(string scenario, int w, int h)
    {
        var shot = Take(scenario, w, h);
        var where = $"{scenario} at {w}x{h}";
        Assert.Equal((w, h), (shot.Width, shot.Height));
        int colours = shot.CountDistinctColours();
        Assert.True(colours > 500, $"{where}: only {colours} colours");

        var floors = Floors.Read(shot.Output);
        Assert.True(floors.SmallestText >= 12f, $"{where}: text drawn at {floors.SmallestText} px ({floors.TextWhere})");
        Assert.True(floors.SmallestButton >= 32f, $"{where}: a button {floors.SmallestButton} px across ({floors.ButtonWhere})");
        Assert.True(floors.Cut == 0, $"{where}: {floors.CutWhere}");

        foreach (var (path, look) in Screens.Single(s => s.Scenario == scenario).Parts)
        {
            var r = PartRect(shot, path) ?? throw new Xunit.Sdk.XunitException($"{where}: no {path} in the scene");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= w && r.Y + r.H <= h, $"{where}: {path} at {r} is not wholly in the window");
            Assert.True(Shows(shot, r, look, out var seen), $"{where}: {path} at {r} does not look like {look}: {seen}");
        }
    }

    [ScreenshotTheory]
    [InlineData(1366, 768, 1152, 648)]
    [InlineData(1920, 1080, 1632, 918)]
    [InlineData(768, 1366, 648, 1152)]
    public void AFirstStartOpensTheWindowInTheScreensShapeAtMostOfItsSize(int screenW, int screenH, int w, int h)
    {
        var output = CaptureRunner.RunOnScreen(screenW, screenH, "first-frame", "game");
        Assert.Contains($"window {w}x{h}", output);
    }

    /// <summary>
    /// A screen, the 9 : 16 window a first start opened on it before the window took the screen's shape (396 × 704,
    /// 540 × 960, 576 × 1024), and how many times wider the tiles must be in the window it opens now. Half again as
    /// wide on the wide screens. On the upright screen the pile of level 100 is eight tiles and more across
    /// already: half again as wide it would be wider than the screen, so there the tiles may only not shrink.
    /// </summary>
    public static TheoryData<string, int, int, int, int, float> DefaultWindows()
    {
        var data = new TheoryData<string, int, int, int, int, float>();
        foreach (var scenario in new[] { "level-1-play", "level-100" })
            foreach (var (sw, sh, ow, oh, factor) in new[] { (1366, 768, 396, 704, 1.5f), (1920, 1080, 540, 960, 1.5f), (768, 1366, 576, 1024, 1f) })
                data.Add(scenario, sw, sh, ow, oh, factor);
        return data;
    }

    [ScreenshotTheory]
    [MemberData(nameof(DefaultWindows))]
    public void AtTheDefaultWindowTilesAreLargerThanBeforeAndEveryTextAndButtonIsReadable(string scenario, int screenW, int screenH, int oldW, int oldH, float factor)
    {
        var (w, h) = WindowPlacement.FitSize(new ScreenRect(0, 0, screenW, screenH));
        var floors = Floors.Read(Take(scenario, w, h).Output);
        // The same level in the old window, measured the same way: the portrait arrangement it had.
        float before = Floors.Read(Take(scenario, oldW, oldH).Output).Tile;
        var where = $"{scenario} at {w}x{h} (the default on {screenW}x{screenH})";
        Assert.True(before > 0, $"{scenario}: no tiles measured at {oldW}x{oldH}");
        Assert.True(floors.Tile >= factor * before, $"{where}: tiles {floors.Tile} px wide, {before} px at {oldW}x{oldH}");
        Assert.True(floors.SmallestText >= 12f, $"{where}: text drawn at {floors.SmallestText} px ({floors.TextWhere})");
        Assert.True(floors.SmallestButton >= 32f, $"{where}: a button {floors.SmallestButton} px across ({floors.ButtonWhere})");
    }

    /// <summary>Whether the pixels of a part's rectangle show its look; <paramref name="seen"/> says what was found.</summary>
    static bool Shows(Shot shot, (int X, int Y, int W, int H) r, Look look, out string seen)
    {
        int total = 0, match = 0;
        var colours = new HashSet<int>();
        double lo = 255, hi = 0;
        // Every pixel of a small part, a grid of about 40 000 of a large one.
        int step = Math.Max(1, (int)Math.Sqrt((double)r.W * r.H / 40_000));
        for (int y = r.Y; y < r.Y + r.H; y += step)
            for (int x = r.X; x < r.X + r.W; x += step)
            {
                var p = shot.Pixel(x, y);
                total++;
                colours.Add(p.R << 16 | p.G << 8 | p.B);
                double luma = 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;
                (lo, hi) = (Math.Min(lo, luma), Math.Max(hi, luma));
                if (Matches(p, look)) match++;
            }
        double share = total == 0 ? 0 : match / (double)total;
        seen = string.Create(CultureInfo.InvariantCulture, $"{share:P0} matching, {colours.Count} colours, brightness {lo:F0} to {hi:F0}");
        return look switch
        {
            Look.Ink => colours.Count >= 24 && hi - lo >= 60,
            Look.Cream => share >= 0.25,
            Look.Tiles => share >= 0.015,
            Look.Green => share >= 0.3,
            Look.Cards => share >= 0.15,
            _ => false,
        };
    }

    static bool Matches((int R, int G, int B) p, Look look) => look switch
    {
        // The popups' panel.
        Look.Cream => Math.Abs(p.R - 253) <= 14 && Math.Abs(p.G - 241) <= 14 && Math.Abs(p.B - 218) <= 14,
        // The white backing of a tile that nothing covers.
        Look.Tiles => p.R > 228 && p.G > 224 && p.B > 210,
        Look.Green => p.G > p.R + 30 && p.G > p.B + 30,
        // A memory card's orange back.
        Look.Cards => p.R > 200 && p.G is > 80 and < 180 && p.B < 130,
        _ => false,
    };

    static (int X, int Y, int W, int H)? PartRect(Shot shot, string path)
    {
        foreach (var line in shot.Output.Split('\n'))
        {
            if (!line.StartsWith("part: " + path + " ", StringComparison.Ordinal)) continue;
            var n = line["part: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (n.Length == 5 && int.TryParse(n[1], out int x) && int.TryParse(n[2], out int y) && int.TryParse(n[3], out int w) && int.TryParse(n[4], out int h))
                return (x, y, w, h);
            return null;
        }
        return null;
    }

    /// <summary>The capture's measure of a scene (its "floors:" line).</summary>
    internal sealed partial record Floors(float Tile, float SmallestText, string TextWhere, float SmallestButton, string ButtonWhere, int Cut, string CutWhere)
    {
        public static Floors Read(string output)
        {
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("floors:", StringComparison.Ordinal))
                       ?? throw new Xunit.Sdk.XunitException("the capture printed no floors:\n" + output);
            static float Number(Match m) => m.Success ? float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : float.PositiveInfinity;
            var text = TextPattern().Match(line);
            var button = ButtonPattern().Match(line);
            var cut = CutPattern().Match(line);
            return new Floors(TilePattern().Match(line) is { Success: true } t ? Number(t) : 0, Number(text), text.Success ? text.Groups[2].Value : "",
                Number(button), button.Success ? button.Groups[2].Value : "", cut.Success ? int.Parse(cut.Groups[1].Value, CultureInfo.InvariantCulture) : -1,
                line);
        }

        [GeneratedRegex(@"; tile ([\d.]+) px")]
        private static partial Regex TilePattern();
        [GeneratedRegex(@"smallest text ([\d.]+) px (.*?); smallest button")]
        private static partial Regex TextPattern();
        [GeneratedRegex(@"smallest button ([\d.]+) px (\S+)")]
        private static partial Regex ButtonPattern();
        [GeneratedRegex(@"cut by the window's edge: (\d+)")]
        private static partial Regex CutPattern();
    }
}
