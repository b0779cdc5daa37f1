/*
 * Plays levels through the harness and checks that the player's statistics change with the right
 * actions, reach the preference store in the expected save and show correctly in the Statistics
 * popup. The tests drive the game by taps and picks, then compare three views of the same numbers:
 * the live Stats instance, the stored JSON and the popup's texts. The theories at the end check
 * the reading of stored records, with their repair at start-up, and the wording of durations.
 */
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>The player's own statistics: counted by the actions of play, shown from home and from the settings, read leniently.</summary>
public class StatsTests
{
    /// <summary>
    /// Looked up on each use, since every started game has its own instance; a cached one would
    /// belong to an earlier harness.
    /// </summary>
    static Stats S => Stats.instance;

    /// <summary>Uses a booster with a saved use through its offer, as a player does.</summary>
    static void UseBooster(Harness h, string button, string popup)
    {
        // Button and popup are named separately because they can differ: the Undo button opens the
        // popup called Return.
        h.Tap(Screen + "/Boosters/" + button);
        h.Advance(0.4f);
        h.Tap(Run.Shown(h, popup).Find("Use")!);
        h.Advance(1.5f);
    }

    [Fact]
    public void WinsLossesBoostersAndTimeAreCountedByTheirActionsAndShownRight()
    {
        // Levels 1 and 2 hold 3 and 2 stars, and -1 marks level 3 as open but not won. Winning it
        // with 3 stars turns the list into [3,2,3,-1], which opens level 4.
        var h = Start(Run.Saved("[3,2,-1]", skills: "[2,2,2]"));
        // Starting on the level screen is already an attempt. Loading level 3, pressing Again and
        // loading level 4 add three more, which gives the 4 asserted after the loss.
        Assert.Equal(1, S.attempts);

        // A win: counted and written in the same save as its beans and stars, before the result shows.
        Load(h, 3, Row(A, A, A));
        // Read before the picks, so the single extra write asserted below also proves that picking
        // tiles saves nothing by itself.
        int writes = h.Prefs.Writes;
        Pick(h, 0); Pick(h, 1); Pick(h, 2);
        h.Until(() => S.wins == 1, 2, "the win");
        Assert.Equal(writes + 1, h.Prefs.Writes);
        Assert.Contains("\"wins\":1,", h.Prefs.GetString(Stats.PrefsKey));
        Assert.Contains("\"levels\":[3,2,3,-1]", h.Prefs.GetString("Profile"));
        Assert.Equal(1, S.run);
        h.Until(() => Run.Popup(h, "Retry") != null, 2, "the result");
        h.Advance(0.4f);
        h.Tap(Run.Shown(h, "Retry").Find("Again")!);
        h.Advance(0.4f);

        // Boosters by kind: an undo and a shuffle on a new start, then a loss that ends the run.
        Load(h, 4, Row(A, B, C, D, E, F, G, H, A, B, C, D, E, F, G, H));
        // Undo needs a tile to take back, so one is picked and given its flight time to land
        // first.
        Pick(h, 0);
        h.Advance(Flight);
        writes = h.Prefs.Writes;
        UseBooster(h, "Undo", "Return");
        // The saved undo spent and the undo counted: one save.
        Assert.Equal(writes + 1, h.Prefs.Writes);
        Assert.Contains("\"skills\":[2,1,2]", h.Prefs.GetString("Profile"));
        UseBooster(h, "Shuffle", "Shuffle");
        Run.Lose(h);
        // A loss resets the current run but leaves the best run at the 1 reached by the win.
        Assert.Equal(0, S.run);
        Assert.Equal(1, S.bestRun);
        Assert.Equal(1, S.boosterUses(BoosterKind.Undo));
        Assert.Equal(1, S.boosterUses(BoosterKind.Shuffle));
        Assert.Equal(0, S.boosterUses(BoosterKind.Remove));
        Assert.Equal(4, S.attempts);

        // Leaving writes the time played on the level screen.
        h.Tap(Screen + "/Tutorial/gameover/Card/Close");
        h.Advance(0.3f);
        h.Tap(Run.Shown(h, "GameOver").Find("NoThanks")!);
        GameHarness.UntilHome(h, Run.CurtainClose + 1);
        Assert.True(S.secondsPlayed >= 5, $"{S.secondsPlayed} s played");
        Assert.Contains("\"seconds\":" + S.secondsPlayed, h.Prefs.GetString(Stats.PrefsKey));

        h.Tap(GameHarness.Home + "/BottomBar/Statistics");
        h.Advance(0.4f);
        var shown = Run.Shown(h, "Statistics").Require<Statistics>();
        Assert.Equal("1", shown.wonText!.Content);
        Assert.Equal("4", shown.attemptsText!.Content);
        // One win in four attempts: 1 / 4 = 25%.
        Assert.Equal("25%", shown.rateText!.Content);
        Assert.Equal("0", shown.runText!.Content);
        Assert.Equal("1", shown.bestRunText!.Content);
        // The map's stars: 3 and 2 from the saved record, 3 for the win of level 3.
        Assert.Equal("8", shown.starsText!.Content);
        Assert.Equal(["1", "1", "0", "0"], shown.boosterTexts.Select(t => t.Content));
        Assert.Equal("0", shown.dailyText!.Content);
        Assert.Equal(Statistics.duration(S.secondsPlayed), shown.timeText!.Content);
    }

    [Fact]
    public void TheStatisticsOpenFromTheSettingsToo()
    {
        var h = GameHarness.StartMain(Run.Saved(Run.Levels(3)));
        GameHarness.UntilHome(h, 8);
        h.Tap(GameHarness.Home + "/TopBar/Settings");
        h.Advance(0.4f);
        h.Tap(Run.Shown(h, "HomeSetting").Find("Statistics")!);
        h.Advance(0.4f);
        var popup = Run.Shown(h, "Statistics");
        Assert.Equal("6", popup.Require<Statistics>().starsText!.Content);
        // Escape closes only the popup on top, so the settings beneath must still be open.
        h.Key(Key.Escape);
        h.Advance(0.4f);
        Assert.Null(Run.Popup(h, "Statistics"));
        Assert.NotNull(Run.Popup(h, "HomeSetting"));
    }

    [Fact]
    public void AWayBeingShownCountsNothing()
    {
        var h = Start(Run.Saved("[3,3,3,-1]"));
        Load(h, TestLevel, Piles.Trap());
        // Seven tiles fill the tray without a clear, which brings up the loss hint and, from its
        // Close button, the GameOver popup that offers the way.
        PickAndLand(h, Piles.TrapFreeRow, Piles.TrapFreeRow + 1, Piles.TrapFreeRow + 2, Piles.TrapFreeRow + 3, Piles.TrapFreeRow + 4, 12, 13);
        h.Until(() => IsHintShown(h), 2, "the hint");
        h.Tap(Screen + "/Tutorial/gameover/Card/Close");
        h.Advance(0.3f);
        // Taken after the loss, so anything the lost level itself stored is already in it and only
        // the show can make a difference.
        var before = h.Prefs.GetString(Stats.PrefsKey);
        h.Tap(Run.Shown(h, "GameOver").Find("ShowWay")!);
        h.RunJobs();
        h.Until(() => Run.Popup(h, "WayShown") != null, 20, "the end of the show");
        Assert.Equal(before, h.Prefs.GetString(Stats.PrefsKey));
        Assert.Equal(0, S.wins);
    }

    /// <summary>
    /// The third case mends field by field: the text "many" and the negative undo become 0, 2.0 is
    /// accepted as 2, 1e12 is capped at the int maximum 2147483647, and the unknown "odd" is
    /// dropped. A best run of 2 is below the current run of 4, so it rises to 4. The last case is
    /// sound and must come back unchanged, with no repair reported.
    /// </summary>
    [Theory]
    [InlineData("", "{\"wins\":0,\"attempts\":0,\"run\":0,\"bestRun\":0,\"undo\":0,\"shuffle\":0,\"remove\":0,\"extraSlot\":0,\"bonusWins\":0,\"seconds\":0}", false)]
    [InlineData("not json", "{\"wins\":0,\"attempts\":0,\"run\":0,\"bestRun\":0,\"undo\":0,\"shuffle\":0,\"remove\":0,\"extraSlot\":0,\"bonusWins\":0,\"seconds\":0}", true)]
    [InlineData("{\"wins\":5,\"attempts\":\"many\",\"run\":4,\"bestRun\":2,\"undo\":-3,\"shuffle\":2.0,\"remove\":1e12,\"odd\":1}",
        "{\"wins\":5,\"attempts\":0,\"run\":4,\"bestRun\":4,\"undo\":0,\"shuffle\":2,\"remove\":2147483647,\"extraSlot\":0,\"bonusWins\":0,\"seconds\":0}", true)]
    [InlineData("{\"wins\":5,\"attempts\":9,\"run\":1,\"bestRun\":3,\"undo\":1,\"shuffle\":0,\"remove\":0,\"extraSlot\":2,\"bonusWins\":1,\"seconds\":600}",
        "{\"wins\":5,\"attempts\":9,\"run\":1,\"bestRun\":3,\"undo\":1,\"shuffle\":0,\"remove\":0,\"extraSlot\":2,\"bonusWins\":1,\"seconds\":600}", false)]
    public void AStoredRecordIsReadLenientlyAndADamagedOneIsMendedAndKeptAside(string stored, string expected, bool mended)
    {
        var d = Stats.read(stored, out bool repaired);
        Assert.Equal(mended, repaired);
        Assert.Equal(expected, Stats.write(d));

        // A player with levels open, whom the home screen does not take into level 1.
        var prefs = Run.Saved(Run.Levels(2));
        if (stored != "") prefs.SetString(Stats.PrefsKey, stored);
        var h = GameHarness.StartMain(prefs);
        Assert.Equal(d.wins, Stats.instance.wins);
        // The damaged text is kept aside exactly as it was stored, and a record that needed no
        // mending must not appear there.
        Assert.Equal(mended, h.Prefs.KeptAside.Contains((Stats.PrefsKey, stored)));
        // The mended record replaces the damaged one during start-up, before any play.
        if (mended) Assert.Equal(expected, h.Prefs.GetString(Stats.PrefsKey));
    }

    /// <summary>
    /// Units are cut off, not rounded: 3599 s is still 59 min. From an hour on the seconds are
    /// dropped and the minutes take two digits, so 11109 s reads 3 h 05 min.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59, "59 s")]
    [InlineData(60, "1 min")]
    [InlineData(3599, "59 min")]
    [InlineData(3600 * 3 + 5 * 60 + 9, "3 h 05 min")]
    public void TimePlayedReadsAsAPlayerSaysIt(long seconds, string text) => Assert.Equal(text, Statistics.duration(seconds));
}
