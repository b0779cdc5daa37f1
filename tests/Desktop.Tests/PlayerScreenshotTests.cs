namespace PantryPile.Desktop.Tests;

/// <summary>
/// Real screenshots of what lies beyond a level: "Show me a way" after a loss, the daily puzzle with its
/// calendar, and the statistics. Shots are 540 × 960, half a pixel per canvas unit.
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

    static bool Green((int R, int G, int B) p) => p.G > p.R + 40 && p.G > p.B + 80;
    static bool Gold((int R, int G, int B) p) => p.R > 240 && p.G > 180 && p.G < 215 && p.B < 90;

    /// <summary>The canvas centre of the calendar's cell <paramref name="k"/> (six weeks of seven, Monday first).</summary>
    static (int X, int Y) Cell(int k) => (540 + (k % 7 - 3) * 112, 975 - 390 + k / 7 * 104);

    static int InCell(Shot shot, int k, Func<(int R, int G, int B), bool> what)
    {
        var (x, y) = Cell(k);
        return Count(shot, x - 52, y - 48, x + 52, y + 48, what);
    }

    [ScreenshotFact]
    public void TheCalendarMarksTheDaysSolvedRingsTodayAndShowsTheStreak()
    {
        var shot = CaptureRunner.Take("daily-calendar", 10, 540, 960);
        Assert.DoesNotContain("Exception", shot.Output);
        // March 2027 starts on a Monday: day d is cell d - 1. Solved: 2, 3, 5–9 and, just now, 10 (today).
        int[] solved = [2, 3, 5, 6, 7, 8, 9, 10];
        for (int day = 1; day <= 14; day++)
        {
            int green = InCell(shot, day - 1, Green);
            if (solved.Contains(day)) Assert.True(green > 60, $"day {day} carries its check: {green} green pixels");
            else Assert.True(green < 10, $"day {day} is not solved, yet shows {green} green pixels");
        }
        Assert.True(InCell(shot, 9, Gold) > 400, "today's gold ring");
        Assert.True(InCell(shot, 8, Gold) < 20, "no ring on yesterday");
        // The 32nd cell onwards lies past the month: the panel's cream shows there, no cell.
        Assert.Equal(0, Count(shot, Cell(32).X - 40, Cell(32).Y - 40, Cell(32).X + 40, Cell(32).Y + 40, p => Luma(p) < 150));
        // The streak row, and the two buttons of a solve: blue "Again" and orange "Home".
        Assert.True(Count(shot, 200, 1190, 1000, 1290, p => Luma(p) < 120) > 300, "the streak's words");
        var again = shot.Mean(504 / 2, 1560 / 2, 2);
        var home = shot.Mean(880 / 2, 1560 / 2, 2);
        Assert.True(again.B > 180 && again.R < 120, $"the blue Again button: {again}");
        Assert.True(home.R > 220 && home.G > 110 && home.B < 90, $"the orange Home button: {home}");
    }

    [ScreenshotFact]
    public void TodaysDailyPuzzleIsAFullPileOnTheBoardWithAnEmptyTray()
    {
        var shot = CaptureRunner.Take("daily", 10, 540, 960);
        Assert.DoesNotContain("Exception", shot.Output);
        // Tile backs (bright, free ones, and dimmed, covered ones) fill much of the board area.
        int tiles = Count(shot, 60, 260, 1020, 1200, p => (p.R > 235 && p.G > 235 && p.B > 225) || (Math.Abs(p.R - p.G) < 12 && Math.Abs(p.G - p.B) < 14 && p.R > 110 && p.R < 200));
        Assert.True(tiles > 40000, $"the pile: {tiles} pixels of tile backs");
        static bool White((int R, int G, int B) p) => p.R > 235 && p.G > 235 && p.B > 225;
        Assert.Equal(0, Count(shot, 40, 1470, 900, 1590, White));
    }

    [ScreenshotFact]
    public void TheStatisticsShowEveryFigureOnItsRow()
    {
        var shot = CaptureRunner.Take("stats", 10, 540, 960);
        Assert.DoesNotContain("Exception", shot.Output);
        // Nine rows from canvas y 475, 104 apart: each has dark words at the left and a wood-brown figure at the right.
        for (int row = 0; row < 9; row++)
        {
            int y = 985 - 630 + 120 + row * 104;
            int words = Count(shot, 180, y - 30, 560, y + 30, p => Luma(p) < 120);
            int figure = Count(shot, 760, y - 30, 930, y + 30, p => p.R > 130 && p.R < 200 && p.G > 70 && p.G < 130 && p.B < 90);
            Assert.True(words > 60, $"row {row}: {words} pixels of words");
            Assert.True(figure > 15, $"row {row}: {figure} pixels of its figure");
        }
        // The boosters' row: four icons with their counts.
        Assert.True(Count(shot, 160, 1420, 940, 1520, p => p.B - p.R > 60) > 150, "the boosters' icons");
    }
}
