/*
 * Checks the curve that turns a level number into settings and a target band for how often a
 * look-ahead player wins. A higher band centre means an easier level, so rising difficulty shows
 * as falling centres. The tests hold the fixed table against LevelCurve.ForLevel, then check the
 * rhythm inside runs of five, the trend from run to run, and the spread of settings past the
 * table.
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
            // Mirror is taken from the computed level before comparing, so this line checks every
            // setting except Mirror.
            Assert.Equal(row.ToDifficulty() with { Mirror = LevelCurve.ForLevel(i + 1).Mirror }, LevelCurve.ForLevel(i + 1));
        }
    }

    [Fact]
    public void TheOpeningLevelsCannotBeLostAndTheFirstIsTiny()
    {
        Assert.Equal((9, 3, 2), (LevelCurve.Table[0].Tiles, LevelCurve.Table[0].Kinds, LevelCurve.Table[0].Layers));
        // Three kinds never fill seven slots: at most two of each wait in the tray.
        Assert.All(LevelCurve.Table.Take(3), row => Assert.True(row.Kinds <= 3, $"level {row.Level} has {row.Kinds} kinds"));
        Assert.All(LevelCurve.Table.Take(20), row => Assert.True(row.LookaheadLow >= 95, $"level {row.Level} aims below 95 %"));
    }

    static double Centre(int n) => LevelCurve.ForLevel(n).Lookahead.Centre;

    [Fact]
    public void EveryRunOfFiveClimbsToItsFifthAndTheLevelAfterIsARelief()
    {
        // At n = 25 the centres of levels 21 to 24 must all lie above that of 25, and level 26
        // must be easier again. The loop runs past the table, so computed levels must keep the
        // same rhythm.
        for (int n = 21; n <= 400; n++)
        {
            if (n % 5 == 0)
            {
                Assert.True(Enumerable.Range(n - 4, 4).All(m => Centre(m) > Centre(n)), $"level {n} is not the hardest of its run");
                // Near the top of the scale early on, well clear of it later.
                double relief = n >= 40 ? 0.1 : 0;
                Assert.True(Centre(n + 1) > Centre(n) + relief, $"level {n + 1} is no relief after level {n}");
            }
        }
    }

    [Fact]
    public void TheCurveClimbsThroughTheTableAndLevelsOutAfterIt()
    {
        double RunAverage(int first) => Enumerable.Range(first, 5).Average(Centre);
        Assert.True(RunAverage(1) > 0.97 && RunAverage(16) > 0.97, "the first twenty are not gentle");
        Assert.True(RunAverage(36) < 0.93, "the thirties do not challenge a thinking player");
        // Compares levels 21-25 with 16-20 first, and 96-100 with 91-95 last. The 1e-9 lets equal
        // averages pass despite rounding.
        for (int first = 21; first <= 96; first += 5)
            Assert.True(RunAverage(first) < RunAverage(first - 5) + 1e-9, $"the run from {first} is easier than the one before");

        // Past the table: a plateau, never below a quarter, never back to easy.
        for (int n = 101; n <= 1000; n++)
        {
            var band = LevelCurve.ForLevel(n).Lookahead;
            Assert.InRange(band.Low, 0.25, 0.7);
            Assert.InRange(band.High, band.Low + 0.1, 0.8);
        }
        Assert.InRange(Enumerable.Range(901, 100).Average(Centre), 0.42, 0.52);
    }

    [Fact]
    public void SettingsPastTheTableShowNoCycle()
    {
        var settings = Enumerable.Range(101, 600).Select(n => LevelCurve.ForLevel(n)).Select(d => (d.Tiles, d.Kinds)).ToArray();
        for (int period = 1; period <= 300; period++)
        {
            // Pairs each level with the one a period later. Period 300 leaves 300 pairs, so 75
            // equal ones already fail; a true cycle would match in all of them.
            int same = Enumerable.Range(0, settings.Length - period).Count(i => settings[i] == settings[i + period]);
            Assert.True(same < (settings.Length - period) / 4, $"settings repeat every {period} levels ({same} times)");
        }
        // Not piled at the top either: only a few levels have the most tiles and kinds.
        int most = settings.Max(s => s.Tiles);
        Assert.True(settings.Count(s => s.Tiles >= most - 6 && s.Kinds == Kinds.Count) < settings.Length / 10);
    }
}
