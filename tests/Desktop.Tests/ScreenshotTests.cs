namespace PantryPile.Desktop.Tests;

/// <summary>
/// Real screenshots of the renderer test scene (tools/Capture, scenario "render-test") and of the game. The scene
/// places each feature at fixed canvas coordinates (canvas 1080 × 1920, y down; each item is the centre of a
/// w × h rectangle):
/// <list type="bullet">
/// <item>background (24, 32, 64) over the whole canvas</item>
/// <item>behind the canvas, covering the window: a 300 × 100 picture in bands, x 0–100 (250, 250, 250), 100–150 (90, 0, 90),
/// 150–200 (0, 90, 90), 200–300 (250, 250, 0); the window colour (10, 10, 10) where nothing covers it</item>
/// <item>white picture tinted (255, 140, 0) at (270, 250), 400 × 300</item>
/// <item>red (220, 30, 30) at (650, 200) then a later blue (30, 60, 230) sibling at (850, 330), each 260 × 260</item>
/// <item>a (40, 200, 60) picture dimmed at (270, 650) and the same undimmed at (810, 650), each 400 × 250</item>
/// <item>the red-and-green picture below, 1000 × 60 at (540, 830), filled horizontally to 0.5</item>
/// <item>"Pantry &lt;color=#FFD000&gt;Pile&lt;/color&gt;", white, size 110, in (540, 960), 1000 × 150</item>
/// <item>a picture red on its left half, green on its right at (270, 1170), 300 × 120; the same with x scale −1 at (810, 1170)</item>
/// <item>a 400 × 400 scroll view at (270, 1500) whose cyan (0, 200, 200) content, 300 × 1200, hangs from its top</item>
/// <item>a yellow (240, 220, 0) 300 × 100 rectangle at (810, 1500) turned 45°</item>
/// <item>a 32 px picture with 6 px (90, 50, 20) borders and a (250, 240, 220) middle, nine-sliced at (540, 1820), 900 × 140</item>
/// <item>a 256 × 64 picture of one-pixel black and white stripes drawn at (810, 1292), 160 × 40</item>
/// </list>
/// At the default window of 540 × 960 a canvas unit is half a pixel.
/// </summary>
public sealed class ScreenshotTests
{
    static readonly (int R, int G, int B) Background = (24, 32, 64), BandB = (90, 0, 90), BandC = (0, 90, 90), Tint = (255, 140, 0),
        Red = (220, 30, 30), Blue = (30, 60, 230), Vivid = (40, 200, 60), Cyan = (0, 200, 200), Yellow = (240, 220, 0),
        Green = (30, 200, 30), FrameMiddle = (250, 240, 220), Gold = (255, 208, 0), White = (255, 255, 255),
        BonusGold = (255, 200, 58), PanelCream = (253, 241, 218);

    static Shot RenderTest => CaptureRunner.Take("render-test", 5, 540, 960);

    /// <summary>The pixel at a canvas point in the 540 × 960 shot.</summary>
    static (int R, int G, int B) At(float x, float y) => RenderTest.Mean((int)(x * 0.5f), (int)(y * 0.5f), 1);

    static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance = 14, string? what = null)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
                  Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what ?? "pixel"}: expected about {expected}, got {actual}");
    }

    [ScreenshotFact]
    public void TintedPictureShowsTheTintAcrossItsRectangle()
    {
        Near(Tint, At(270, 250), what: "centre");
        Near(Tint, At(90, 120), what: "near the top-left corner");
        Near(Tint, At(450, 380), what: "near the bottom-right corner");
        Near(Background, At(270, 420), what: "below it");
    }

    [ScreenshotFact]
    public void LaterSiblingIsDrawnOverTheEarlierOne()
    {
        Near(Blue, At(750, 265), what: "where both overlap");
        Near(Red, At(600, 120), what: "the earlier one alone");
        Near(Blue, At(900, 420), what: "the later one alone");
    }

    [ScreenshotFact]
    public void DimmedPictureIsDarkerThanItsUndimmedTwinAndKeepsItsHue()
    {
        var plain = At(810, 650);
        var dimmed = At(270, 650);
        Near(Vivid, plain, what: "undimmed");
        static double Luma((int R, int G, int B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
        double ratio = Luma(dimmed) / Luma(plain);
        Assert.InRange(ratio, 0.55, 0.65);
        // Darkened channel by channel: each one in the same proportion, so the hue and saturation stay.
        Near(((int)(plain.R * ratio), (int)(plain.G * ratio), (int)(plain.B * ratio)), dimmed, 4, "dimmed");
        Assert.Equal(Hue(plain), Hue(dimmed), 3.0);
    }

    /// <summary>The hue in degrees.</summary>
    static double Hue((int R, int G, int B) c)
    {
        double r = c.R, g = c.G, b = c.B, max = Math.Max(r, Math.Max(g, b)), d = max - Math.Min(r, Math.Min(g, b));
        if (d == 0) return 0;
        double h = max == r ? (g - b) / d : max == g ? 2 + (b - r) / d : 4 + (r - g) / d;
        return (h * 60 + 360) % 360;
    }

    [ScreenshotFact]
    public void APictureDrawnFarBelowItsSizeIsSmoothedNotAliased()
    {
        // Stripes one texel wide drawn at a fifth of their size: sampled from the full picture alone they beat
        // into dark and light bands; drawn from the picture's smaller levels they blend to an even grey.
        var shot = RenderTest;
        for (int y = 1276 / 2; y < 1308 / 2; y++)
            for (int x = 740 / 2; x < 880 / 2; x++)
                Near((128, 128, 128), shot.Pixel(x, y), 24, $"stripes at ({x}, {y})");
    }

    [ScreenshotFact]
    public void TextDrawsEachRunInItsColour()
    {
        var shot = RenderTest;
        int white = 0, gold = 0, other = 0;
        // The text's box, 1000 × 150 around (540, 960).
        for (int y = 885 / 2; y < 1035 / 2; y++)
            for (int x = 40 / 2; x < 1040 / 2; x++)
            {
                var p = shot.Pixel(x, y);
                if (Close(p, White, 40)) white++;
                else if (Close(p, Gold, 40)) gold++;
                else if (!Close(p, Background, 10)) other++;
            }
        Assert.True(white > 300, $"white letters of \"Pantry\": {white} pixels");
        Assert.True(gold > 200, $"gold letters of \"Pile\": {gold} pixels");
        Assert.True(other > 50, $"outline and edges: {other} pixels");
        // The markup itself is not drawn: the letters end well inside the box on both sides.
        for (int y = 885 / 2; y < 1035 / 2; y++)
        {
            Near(Background, shot.Pixel(50 / 2, y), 10, "left end of the text box");
            Near(Background, shot.Pixel(1030 / 2, y), 10, "right end of the text box");
        }
    }

    [ScreenshotFact]
    public void HorizontalFillShowsItsShareOfThePictureUncompressed()
    {
        // Half filled: the picture's red left half, at its own width; the rest of the rectangle stays empty.
        Near(Red, At(60, 830), 30, "start of the fill");
        Near(Red, At(500, 830), 30, "end of the fill");
        Near(Background, At(580, 830), what: "beyond the fill");
        Near(Background, At(1020, 830), what: "the rectangle's far end");
    }

    [ScreenshotFact]
    public void ScrollViewClipsItsContentToItsRectangle()
    {
        Near(Cyan, At(270, 1400), what: "content inside the viewport");
        Near(Cyan, At(270, 1690), what: "content at the bottom of the viewport");
        // The content hangs 800 units below the viewport; none of it may show there.
        var shot = RenderTest;
        for (int y = 1706 / 2; y < 1748 / 2; y++)
            for (int x = 100 / 2; x < 440 / 2; x++)
                Near(Background, shot.Pixel(x, y), 10, $"below the viewport at ({x}, {y})");
    }

    [ScreenshotFact]
    public void NegativeScaleMirrorsThePicture()
    {
        Near(Red, At(170, 1170), 30, "left half of the plain picture");
        Near(Green, At(370, 1170), 30, "right half of the plain picture");
        Near(Green, At(710, 1170), 30, "left half of the mirrored picture");
        Near(Red, At(910, 1170), 30, "right half of the mirrored picture");
    }

    [ScreenshotFact]
    public void RotatedPictureTurnsAboutItsCentre()
    {
        Near(Yellow, At(810, 1500), what: "centre");
        Near(Yellow, At(890, 1580), what: "along the turned long side");
        Near(Background, At(950, 1500), what: "where the unturned rectangle would be");
        Near(Background, At(890, 1420), what: "across the turned short side");
    }

    [ScreenshotFact]
    public void NineSliceKeepsItsBordersThinWhenStretched()
    {
        Near(FrameMiddle, At(540, 1820), what: "middle");
        // Stretched as a whole, the 6 px border would be 169 units wide; sliced it stays 6 units.
        Near(FrameMiddle, At(120, 1820), 20, "30 units inside the left edge");
        Near(FrameMiddle, At(540, 1775), 20, "25 units inside the top edge");
        var border = RenderTest.Pixel(540 / 2, 1752 / 2);
        Assert.True(border.R < 200 && border.G < 180, $"the top border is dark: {border}");
    }

    [ScreenshotFact]
    public void CanvasIsLetterboxedInAWindowOfAnotherShape()
    {
        var shot = CaptureRunner.Take("render-test", 5, 800, 800);
        // 800 / 1920 pixels a unit: the canvas is 450 wide, centred between bars 175 wide.
        const float scale = 800f / 1920f, left = 175;
        (int, int, int) Canvas(float x, float y) => shot.Mean((int)(left + x * scale), (int)(y * scale), 1);
        // The window picture covers the 800 × 800 window: scaled 8 times, centred, its middle third shows, so the
        // bars show its second and third bands (stretched, they would show its outer bands).
        Near(BandB, shot.Mean(80, 400), what: "left bar");
        Near(BandC, shot.Mean(720, 400), what: "right bar");
        Near(BandB, shot.Mean(171, 400, 1), what: "just left of the canvas");
        Near(BandC, shot.Mean(629, 400, 1), what: "just right of the canvas");
        Near(Background, Canvas(20, 450), what: "just inside the canvas");
        Near(Tint, Canvas(270, 250), what: "tinted picture");
        Near(Blue, Canvas(750, 265), what: "overlap");
        Near(Cyan, Canvas(270, 1400), what: "scroll content");
    }

    [ScreenshotFact]
    public void ATallWindowKeepsTheTopBarAtTheTopAndTheBackgroundRunsOnBelowWithoutASeam()
    {
        var shaped = CaptureRunner.Take("tray", 10, 540, 960);
        var tall = CaptureRunner.Take("tray", 10, 540, 1200);
        // The canvas is at the top at the same scale: the level number, the beans, the settings button, the board
        // and the tray stand where they stand in a window of the canvas's shape.
        foreach (var (x, y) in new[] { (95, 44), (300, 44), (487, 40), (150, 300), (270, 380), (110, 765) })
            Near(shaped.Mean(x, y), tall.Mean(x, y), 12, $"({x}, {y})");
        // Below the boosters the background goes on: the rows just above and below the canvas's bottom edge are
        // alike all along it, and the bottom of the window is wood, not a bare window.
        for (int x = 10; x < 540; x += 20)
            Near(tall.Mean(x, 955, 1), tall.Mean(x, 965, 1), 24, $"across the canvas's bottom edge at x {x}");
        var bottom = tall.Mean(270, 1180);
        Assert.True(bottom.R > 120 && bottom.R > bottom.G && bottom.G > bottom.B, $"the window's bottom shows {bottom}");
    }

    [ScreenshotFact]
    public void GameOpensOnAFilledScreenWithSound()
    {
        var shot = CaptureRunner.Take("game", 60, 540, 960, audio: true);
        int colours = shot.CountDistinctColours();
        Assert.True(colours > 64, $"the game's first screen shows only {colours} colours");
        Assert.DoesNotContain("Audio: no output device", shot.Output);
        Assert.DoesNotContain("cannot read", shot.Output);
        Assert.DoesNotContain("cannot decode", shot.Output);
    }

    // ---- the bonus memory game (tools/Capture, scenarios "bonus-*") ---------------------------------------

    enum Cell { Face, Back, Felt, Other }

    /// <summary>
    /// What the grid cell in row <paramref name="row"/>, column <paramref name="col"/> shows, sampled in the card's
    /// upper band where neither the face picture nor the back's star lies. Cards are 160 × 196, 172 and 210 apart,
    /// the first centred at (110, 522).
    /// </summary>
    static Cell CellAt(Shot shot, int row, int col, float dx = 0, float dy = -78)
    {
        var (r, g, b) = shot.Mean((int)((110 + 172 * col + dx) * 0.5f), (int)((522 + 210 * row + dy) * 0.5f), 1);
        if (r > 225 && g > 225 && b > 215) return Cell.Face;
        if (r > 200 && g is > 80 and < 180 && b < 130) return Cell.Back;
        if (g > r + 30 && g > b) return Cell.Felt;
        return Cell.Other;
    }

    static Dictionary<Cell, int> Grid(Shot shot)
    {
        var counts = new Dictionary<Cell, int> { [Cell.Face] = 0, [Cell.Back] = 0, [Cell.Felt] = 0, [Cell.Other] = 0 };
        for (int row = 0; row < 6; row++)
            for (int col = 0; col < 6; col++) counts[CellAt(shot, row, col)]++;
        return counts;
    }

    [ScreenshotFact]
    public void TheBonusCountdownShowsEveryCardFaceUpAndItsNumberUnderTheGrid()
    {
        var shot = CaptureRunner.Take("bonus-countdown", 5, 540, 960);
        Assert.Equal(36, Grid(shot)[Cell.Face]);
        int gold = 0;
        for (int y = 1720 / 2; y < 1860 / 2; y++)
            for (int x = 780 / 2; x < 940 / 2; x++)
                if (Close(shot.Pixel(x, y), BonusGold, 30)) gold++;
        Assert.True(gold > 150, $"the countdown's golden number: {gold} pixels");
    }

    [ScreenshotFact]
    public void TheBonusGameUnderWayShowsCardBacksAndTheGapsFoundPairsLeft()
    {
        var grid = Grid(CaptureRunner.Take("bonus-midgame", 5, 540, 960));
        Assert.Equal((0, 26, 10, 0), (grid[Cell.Face], grid[Cell.Back], grid[Cell.Felt], grid[Cell.Other]));
    }

    [ScreenshotFact]
    public void ATurningCardIsDrawnNarrowAboutItsCentre()
    {
        // The first card is in the second half of its turn: its face shows, squeezed by the turn about the
        // vertical axis, so the felt shows where its full width would reach; its neighbour lies flat.
        var shot = CaptureRunner.Take("bonus-flip", 5, 540, 960);
        Assert.Equal(Cell.Face, CellAt(shot, 0, 0));
        Assert.Equal(Cell.Felt, CellAt(shot, 0, 0, dx: -66, dy: 0));
        Assert.Equal(Cell.Felt, CellAt(shot, 0, 0, dx: 66, dy: 0));
        Assert.Equal(Cell.Back, CellAt(shot, 0, 1, dx: -66, dy: 0));
    }

    [ScreenshotFact]
    public void TheBonusPopupsStandOnTheirPanelsOverTheDimmedScreen()
    {
        foreach (var scenario in new[] { "bonus-offer", "bonus-win", "bonus-timeout" })
        {
            var shot = CaptureRunner.Take(scenario, 5, 540, 960);
            // The cream panel across the middle, on both sides of its content, and the dimmed screen beside it.
            Near(PanelCream, shot.Mean(150 / 2, 930 / 2), 12, $"{scenario}: the panel's left side");
            Near(PanelCream, shot.Mean(930 / 2, 930 / 2), 12, $"{scenario}: the panel's right side");
            var beside = shot.Mean(30 / 2, 960 / 2);
            Assert.True(beside.R + beside.G + beside.B < 3 * 140, $"{scenario}: the screen beside the panel is dimmed: {beside}");
            Assert.True(shot.CountDistinctColours() > 64, $"{scenario}: only {shot.CountDistinctColours()} colours");
        }
    }

    static bool Close((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
