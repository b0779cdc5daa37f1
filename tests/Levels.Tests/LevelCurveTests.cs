/*
 * Checks the difficulty curve as numbers alone: no level is generated or played here. Levels up to
 * the table's end are compared with their rows, and later ones are reached through the same
 * per-level lookup. Most checks read the slipping player's win band, where a higher centre means
 * an easier level, so a climb in difficulty shows as a falling centre.
 */
namespace PantryPile.Levels.Tests;

public class LevelCurveTests
{
    [Fact]
    public void TheTableHoldsLevelsOneToAHundredInOrderEachAValidLevel()
    {
        Assert.Equal(LevelLibrary.ShippedLevels, LevelCurve.Table.Count);
        for (int i = 0; i < LevelCurve.Table.Count; i++)
        {
            var row = LevelCurve.Table[i];
            Assert.Equal(i + 1, row.Level);
            row.ToDifficulty().Validate();
            // Mirror is copied from the looked-up value before comparing, so it may differ from
            // the row's while every other setting must match.
            Assert.Equal(row.ToDifficulty() with { Mirror = LevelCurve.ForLevel(i + 1).Mirror }, LevelCurve.ForLevel(i + 1));
        }
    }

    [Fact]
    public void TheOpeningLevelsCannotBeLostAndTheFirstIsTiny()
    {
        Assert.Equal((9, 3, 2), (LevelCurve.Table[0].Tiles, LevelCurve.Table[0].Kinds, LevelCurve.Table[0].Layers));
        // Three kinds never fill seven slots: at most two of each wait in the tray.
        Assert.All(LevelCurve.Table.Take(3), row => Assert.True(row.Kinds <= 3, $"level {row.Level} has {row.Kinds} kinds"));
        // Table rows hold this bound in percent, whereas the bands read below are fractions: 95
        // here is 0.95 there.
        Assert.All(LevelCurve.Table.Take(10), row => Assert.True(row.SlippingLow >= 95, $"level {row.Level} aims below 95 %"));
    }

    static Band Slipping(int n) => LevelCurve.ForLevel(n).Slipping;

    static double Centre(int n) => Slipping(n).Centre;

    /// <summary>The slipping player's share of wins each stretch of levels may hold (the curve's outer limits).</summary>
    public static TheoryData<int, int, double, double> Stretches => new()
    {
        { 1, 10, 0.95, 1 },
        { 11, 30, 0.75, 1 },
        { 31, 60, 0.45, 0.85 },
        { 61, 100, 0.30, 0.65 },
        { 101, 2000, 0.25, 0.55 },
    };

    [Theory]
    [MemberData(nameof(Stretches))]
    public void EveryBandLiesInsideItsStretchAndTheThinkingPlayersStartsJustBelowIt(int from, int to, double low, double high)
    {
        for (int n = from; n <= to; n++)
        {
            var d = LevelCurve.ForLevel(n);
            Assert.True(d.Slipping.Low >= low && d.Slipping.High <= high, $"level {n}: {d.Slipping} outside {low:P0}..{high:P0}");
            // Levels 1 to 3 may have a narrower band. The 1e-9 keeps a width of exactly 0.05 or
            // 0.04 from failing on rounding.
            if (n > 3)
                Assert.True(d.Slipping.High - d.Slipping.Low >= (n <= 10 ? 0.05 : 0.04) - 1e-9, $"level {n}: {d.Slipping} too narrow to aim at");
            // LookaheadBelow is in percentage points, and the floor stops at zero when the
            // subtraction would go negative.
            Assert.Equal(Math.Max(0, d.Slipping.Low - LevelCurve.LookaheadBelow / 100.0), d.Lookahead.Low, 9);
        }
    }

    [Fact]
    public void EveryRunOfFiveClimbsToItsFifthAndTheLevelAfterIsARelief()
    {
        for (int n = 11; n <= 400; n++)
        {
            if (n % 5 == 0)
            {
                // For level 15 this compares 11 to 14 with it; a tie passes, but the relief at 16
                // must be strictly easier.
                Assert.True(Enumerable.Range(n - 4, 4).All(m => Centre(m) > Centre(n) - 1e-9), $"level {n} is not the hardest of its run");
                Assert.True(Centre(n + 1) > Centre(n), $"level {n + 1} is no relief after level {n}");
                Assert.True(LevelCurve.IsRelief(n + 1));
            }
        }
    }

    [Fact]
    public void TheCurveClimbsThroughTheTableAndDoesNotDriftAfterIt()
    {
        double RunAverage(int first) => Enumerable.Range(first, 5).Average(Centre);
        for (int first = 16; first <= 96; first += 5)
            Assert.True(RunAverage(first) < RunAverage(first - 5) + 1e-9, $"the run from {first} is easier than the one before");

        // Past the table: the same rhythm at every distance, no drift.
        double early = Enumerable.Range(151, 250).Average(Centre), late = Enumerable.Range(1751, 250).Average(Centre);
        // Each window holds 250 levels, fifty whole runs of five, so the rhythm within a run
        // cancels out of the averages.
        Assert.InRange(late - early, -0.01, 0.01);
        Assert.InRange(early, 0.38, 0.46);
    }

    [Fact]
    public void SettingsPastTheTableShowNoCycle()
    {
        var settings = Enumerable.Range(101, 600).Select(n => LevelCurve.ForLevel(n)).Select(d => (d.Tiles, d.Kinds)).ToArray();
        for (int period = 1; period <= 300; period++)
        {
            // Compares each level with the one a period later: at period 300 there are 300 pairs,
            // and fewer than 75 may match.
            int same = Enumerable.Range(0, settings.Length - period).Count(i => settings[i] == settings[i + period]);
            Assert.True(same < (settings.Length - period) / 4, $"settings repeat every {period} levels ({same} times)");
        }
        // Not piled at the top either: only a few levels have the most tiles and kinds.
        int most = settings.Max(s => s.Tiles);
        Assert.True(settings.Count(s => s.Tiles >= most - 6 && s.Kinds == Kinds.Count) < settings.Length / 10);
    }
}
