/*
 * Damages a well-formed statistics record and a well-formed daily-puzzle record and checks that
 * their readers still give usable values. Each case mutates the sample bytes, decodes them to
 * text, reads them and checks the values' rules. The result is then written and read once more,
 * and that second reading must report no repair and write the same text. Cases and seed come from
 * Budget, so a failing case can be replayed, and Samples.Check adds its bytes to the failure.
 */
using System.Text;
using Xunit.Abstractions;

namespace PantryPile.Fuzz.Tests;

/// <summary>Damaged statistics and daily-puzzle records from fixed seeds: each reads as a sound record, and a mended one reads back as itself.</summary>
public sealed class RecordFuzzTests(ITestOutputHelper output)
{
    const string StatsSample = "{\"wins\":31,\"attempts\":44,\"run\":3,\"bestRun\":9,\"undo\":7,\"shuffle\":4,\"remove\":2,\"extraSlot\":5,\"bonusWins\":3,\"seconds\":8220}";
    const string DailySample = "{\"solved\":[20270302,20270303,20270305,20270309],\"paidThrough\":20270309}";

    [Fact]
    public void ADamagedStatisticsRecordReadsSoundAndItsMendedFormIsStable()
    {
        int cases = Budget.Cases(300), seed = Budget.Seed, mended = 0;
        var mutator = new Mutator(seed + 2000);
        var good = Encoding.UTF8.GetBytes(StatsSample);
        for (int i = 0; i < cases; i++)
        {
            var bytes = mutator.Mutate(good);
            Samples.Check(i, seed, bytes, () =>
            {
                var d = Stats.read(Samples.Text(bytes), out bool repaired);
                int[] all = [d.wins, d.attempts, d.run, d.bestRun, d.undo, d.shuffle, d.remove, d.extraSlot, d.bonusWins, d.seconds];
                Assert.All(all, v => Assert.True(v >= 0));
                // The best run can't be shorter than the current one. The sample has 9 and 3, so
                // damage that lifts run above 9 has to be reconciled by the reader.
                Assert.True(d.bestRun >= d.run);
                var written = Stats.write(d);
                // Compares written text, not objects, so a difference in any written member shows
                // up.
                Assert.Equal(written, Stats.write(Stats.read(written, out bool again)));
                Assert.False(again);
                if (repaired) mended++;
            });
        }
        output.WriteLine($"stats: {cases} damaged records from seed {seed}: {mended} mended");
    }

    [Fact]
    public void ADamagedDailyRecordReadsSoundAndItsMendedFormIsStable()
    {
        int cases = Budget.Cases(300), seed = Budget.Seed, mended = 0;
        var mutator = new Mutator(seed + 3000);
        var good = Encoding.UTF8.GetBytes(DailySample);
        for (int i = 0; i < cases; i++)
        {
            var bytes = mutator.Mutate(good);
            Samples.Check(i, seed, bytes, () =>
            {
                var solved = new List<int>();
                bool repaired = Daily.read(Samples.Text(bytes), solved, out int paid);
                Assert.All(solved, n => Assert.True(Daily.tryDate(n, out _), $"{n} is no date"));
                Assert.Equal(solved.Count, solved.Distinct().Count());
                // Max throws on an empty list, so the count is tested first. In the sample,
                // paidThrough equals the latest solved day, 20270309, the lowest value this rule
                // allows.
                Assert.True(solved.Count == 0 || paid >= solved.Max());
                var written = Daily.write(solved, paid);
                var again = new List<int>();
                Assert.False(Daily.read(written, again, out int paidAgain));
                Assert.Equal(written, Daily.write(again, paidAgain));
                if (repaired) mended++;
            });
        }
        output.WriteLine($"daily: {cases} damaged records from seed {seed}: {mended} mended");
    }
}
