namespace PantryPile.Desktop.Tests;

/// <summary>
/// Real screenshots of the loading screen (tools/Capture scenarios "loading-splash", "loading-bar" and
/// "loading-ready") at 540 × 960, half a pixel a canvas unit. The layout: the title in canvas 40–1040 × 220–620;
/// the pile of tiles in 100–980 × 880–1420; the bar 760 × 64 centred at (540, 1470) under its percentage; the
/// play button 560 × 210 centred at (540, 1450) in its place once "Main" is ready.
/// </summary>
public sealed class LoadingScreenshotTests
{
    static readonly (int R, int G, int B) Fill = (157, 219, 74), BarBack = (151, 100, 34), Gold = (255, 200, 58), WoodDark = (110, 63, 30),
        ButtonGreen = (117, 207, 67);

    static Shot Splash => CaptureRunner.Take("loading-splash", 10, 540, 960);
    static Shot Bar => CaptureRunner.Take("loading-bar", 10, 540, 960);
    static Shot Ready => CaptureRunner.Take("loading-ready", 10, 540, 960);

    static (int R, int G, int B) At(Shot shot, float x, float y) => shot.Mean((int)(x * 0.5f), (int)(y * 0.5f), 1);

    static bool Close((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance, string what) =>
        Assert.True(Close(expected, actual, tolerance), $"{what}: expected about {expected}, got {actual}");

    /// <summary>Pixels in a canvas box that match <paramref name="test"/>.</summary>
    static int Count(Shot shot, float left, float top, float right, float bottom, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = (int)(top * 0.5f); y < (int)(bottom * 0.5f); y++)
            for (int x = (int)(left * 0.5f); x < (int)(right * 0.5f); x++)
                if (test(shot.Pixel(x, y))) n++;
        return n;
    }

    static bool White((int R, int G, int B) p) => p.R > 235 && p.G > 235 && p.B > 235;
    static bool Grey((int R, int G, int B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) < 14 && p.R is > 110 and < 190;

    [ScreenshotFact]
    public void TheFirstSplashShowsTheNameOverAPileWhoseCoveredTilesAreDimmed()
    {
        var shot = Splash;
        Assert.Contains("Pro :0", shot.Output);
        Assert.DoesNotContain("cannot read", shot.Output);
        Assert.True(shot.CountDistinctColours() > 2000, "a drawn splash, not a flat screen");

        int white = Count(shot, 40, 220, 1040, 620, White);
        int gold = Count(shot, 40, 220, 1040, 620, p => Close(p, Gold, 45));
        int outline = Count(shot, 40, 220, 1040, 620, p => Close(p, WoodDark, 40));
        Assert.True(white > 2000 && gold > 1500 && outline > 1000, $"the title: {white} white, {gold} gold, {outline} outline pixels");

        // The free tiles on top are bright; those under them are drawn dimmed, grey and darker, as on the board.
        int bright = Count(shot, 100, 880, 980, 1420, White);
        int dimmed = Count(shot, 100, 880, 980, 1420, Grey);
        Assert.True(bright > 1500 && dimmed > 3000, $"the pile: {bright} bright and {dimmed} dimmed pixels");
    }

    [ScreenshotFact]
    public void WhileMainLoadsTheBarFillsUnderThePercentage()
    {
        var shot = Bar;
        Near(Fill, At(shot, 200, 1470), 40, "the filled start of the bar");
        Near(BarBack, At(shot, 880, 1470), 40, "the bar's end, past what loading can fill");
        int letters = Count(shot, 440, 1440, 640, 1500, White);
        Assert.True(letters > 40, $"the percentage on the bar: {letters} white pixels");
        Assert.False(Close(At(shot, 280, 1530), ButtonGreen, 60), "no play button yet");
    }

    [ScreenshotFact]
    public void OnceMainIsReadyThePlayButtonTakesThePlaceOfTheBar()
    {
        var shot = Ready;
        Near(ButtonGreen, At(shot, 800, 1400), 40, "the button's right side");
        int label = Count(shot, 380, 1380, 700, 1520, White);
        Assert.True(label > 500, $"\"Play\" on the button: {label} white pixels");
        var barEnd = At(shot, 880, 1470);
        Assert.False(Close(barEnd, BarBack, 40) || Close(barEnd, Fill, 40), $"the bar is gone: {barEnd}");
    }
}
