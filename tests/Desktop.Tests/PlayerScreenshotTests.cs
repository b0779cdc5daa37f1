namespace PantryPile.Desktop.Tests;

/// <summary>
/// Real screenshots of what lies beyond a level: "Show me a way" after a loss. Shots are 540 × 960, half a
/// pixel per canvas unit.
/// </summary>
public sealed class PlayerScreenshotTests
{
    static int Luma((int R, int G, int B) p) => (p.R * 3 + p.G * 6 + p.B) / 10;

    static int Count(Shot shot, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> what)
    {
        int n = 0;
        for (int y = y0 / 2; y < y1 / 2; y++)
            for (int x = x0 / 2; x < x1 / 2; x++)
                if (what(shot.Pixel(x, y))) n++;
        return n;
    }

    [ScreenshotFact]
    public void ShowingAWayPutsTheBarOverTheTopTheTrayAsItStoodAndLightsTheNextTile()
    {
        var shot = CaptureRunner.Take("show-way", 10, 540, 960);
        Assert.DoesNotContain("Exception", shot.Output);
        // The bar over the top bar: a cream panel (canvas 60–640 × 40–160 is its words' side) with dark lettering.
        Assert.True(Count(shot, 120, 40, 640, 160, p => p.R > 235 && p.G > 225 && p.B > 190) > 8000, "the bar's cream");
        Assert.True(Count(shot, 120, 40, 640, 160, p => Luma(p) < 120) > 300, "the bar's words");
        // "Stop" on red, left of its word at canvas (920, 90).
        var stop = shot.Mean(920 / 2, 90 / 2, 1);
        Assert.True(stop.R > 180 && stop.G < 120 && stop.B < 120, $"the red Stop button: {stop}");
        // The tray as the line left it: four tiles in slots 0–3 (white backs), slot 5 still empty (wood).
        static bool White((int R, int G, int B) p) => p.R > 235 && p.G > 235 && p.B > 225;
        foreach (int x in new[] { 98, 222, 346, 470 })
            Assert.True(Count(shot, x - 56, 1470, x + 56, 1590, White) > 300, $"a tile in the slot at canvas x {x}");
        Assert.Equal(0, Count(shot, 718 - 56, 1470, 718 + 56, 1590, White));
        // One tile on the board is lit: a warm gold halo somewhere over the board.
        int gold = Count(shot, 40, 220, 1040, 1280, p => p.R > 235 && p.G > 190 && p.G < 235 && p.B < 150 && p.R - p.B > 110);
        Assert.True(gold > 150, $"the light round the next tile: {gold} gold pixels");
    }
}
