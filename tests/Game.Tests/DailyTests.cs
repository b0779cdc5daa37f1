/*
 * Plays the daily puzzle through the home screen, calendar and level screen, and checks how its
 * stored record is read, mended and counted. The play tests chain three helpers: HomeWithCalendar
 * leaves the calendar open, PlayFromCalendar needs it open and ends on the level screen, and
 * WinWithW needs a board in play and ends with the calendar back. The record tests store their
 * text under Daily.PrefsKey before StartMain, because the game reads and mends it while starting.
 * Dates are held as year, month and day in one integer, so 10 March 2027 is 20270310.
 */
using PantryPile.Levels;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>The daily puzzle: from its button on the home screen, on the level screen and back, with its calendar and reward.</summary>
public class DailyTests
{
    const string Calendar = "DailyCalendar";
    /// <summary>
    /// The literals below rest on this being 10 March 2027: cell index 9, the month heading and the
    /// stored 20270310 change with it.
    /// </summary>
    static readonly DateOnly Today = GameHarness.Today;

    /// <summary>
    /// Setting this clock moves the running game to another day without a restart. The cast throws
    /// if the harness registers a different TimeProvider.
    /// </summary>
    static FixedClock Clock(Harness h) => (FixedClock)h.Runtime.GetService<TimeProvider>()!;

    /// <summary>Home on a profile with a few levels open, the calendar opened from its button.</summary>
    static Harness HomeWithCalendar(MemoryPreferenceStore? prefs = null)
    {
        // The reward sums below start from these 100 beans, and six open levels put currentLevel
        // at 6, which a daily solve must leave alone.
        var h = GameHarness.StartMain(prefs ?? Run.Saved(Run.Levels(6), coin: 100));
        GameHarness.UntilHome(h, 8);
        h.Tap(GameHarness.Home + "/BottomBar/Daily");
        h.Advance(0.4f);
        return h;
    }

    /// <summary>
    /// Needs the calendar on show. The wait allows the curtain's closing time plus a second, since
    /// the level screen appears only once the curtain has shut.
    /// </summary>
    static void PlayFromCalendar(Harness h)
    {
        h.Tap(Run.Shown(h, Calendar).Find("Play")!);
        h.Until(() => GameHarness.OnLevelScreen(h), Run.CurtainClose + 1, "the level screen");
        h.Advance(0.3f);
    }

    /// <summary>Wins what is on the board with the W shortcut, as a player holding it does, and waits for the calendar.</summary>
    static DailyCalendar WinWithW(Harness h)
    {
        h.HoldKey(Key.W);
        h.ReleaseKey(Key.W);
        h.Until(() => Run.Popup(h, Calendar) != null, 2, "the calendar after the solve");
        h.Advance(0.4f);
        // Looked up again after the solve, so callers should read the returned calendar and not
        // one they held before.
        return Run.Shown(h, Calendar).Require<DailyCalendar>();
    }

    [Fact]
    public void TodaysPuzzleIsTheDatesLayoutAndSolvingItMarksTheCalendarAndPaysOnceWithoutTouchingTheLevels()
    {
        var h = HomeWithCalendar();
        var calendar = Run.Shown(h, Calendar).Require<DailyCalendar>();
        Assert.Equal("March 2027", calendar.monthText!.Content);
        Assert.Equal(DailyCalendar.WaitingLine, calendar.lineText!.Content);
        // 1 March 2027 is a Monday: day d stands in cell d - 1.
        Assert.Equal("10", calendar.numbers[9].Content);
        Assert.True(calendar.rings[9].ActiveSelf);
        Assert.All(calendar.marks, m => Assert.False(m.ActiveInHierarchy));
        // Index 31 would be day 32, which March does not have, so the cell stays hidden.
        Assert.False(calendar.cells[31].ActiveSelf);
        // Taken before play so that the whole saved profile can be compared at the end.
        var profileBefore = h.Prefs.GetString("Profile");

        PlayFromCalendar(h);
        Assert.Equal(Today, GameMgr.instance.daily);
        var level = DailyLayout.Build(Today);
        var board = TrayMgr.instance.boardItem!;
        Assert.Equal(level.Tiles.Count, board.ChildCount);
        // Child i of the board is tile i of the layout, in kind and in place; the solution's
        // indices count tiles in this same order.
        for (int i = 0; i < level.Tiles.Count; i++)
        {
            var tile = board.GetChild(i);
            Assert.Equal((ItemType)level.Tiles[i].Kind, tile.Require<Item>().type);
            Assert.Equal(new System.Numerics.Vector3(level.Tiles[i].X, level.Tiles[i].Y, 0), tile.LocalPosition);
        }
        Assert.Equal(DailyCalendar.BoardLabel, h.Find(Screen + "/TopBar/LevelPill/Level").Require<Text>().Content);

        // The player solves it pick by pick along its own order; the mark and the reward are one save.
        int writes = -1;
        foreach (int index in level.Solution!)
        {
            // Overwritten at each pick, so after the loop it holds the count from just before the
            // last one. Saving the mark and the beans separately would give two writes more
            // instead of one.
            writes = h.Prefs.Writes;
            h.Tap(Tile(h, index));
            h.Advance(Flight + 0.05f);
        }
        Assert.Equal(writes + 1, h.Prefs.Writes);
        h.Until(() => Run.Popup(h, Calendar) != null, 2, "the calendar after the solve");
        h.Advance(0.4f);
        calendar = Run.Shown(h, Calendar).Require<DailyCalendar>();
        Assert.Equal("Solved! +30 beans", calendar.lineText!.Content);
        Assert.True(calendar.marks[9].ActiveSelf);
        Assert.Equal("1 day in a row", calendar.streakText!.Content);
        Assert.Equal(100 + Daily.Reward, Profile.instance.coin);
        // A daily solve goes back to the calendar and must not bring up the popups of an ordinary
        // level.
        Assert.Null(Run.Popup(h, "Retry"));
        Assert.Null(Run.Popup(h, "MinigameStart"));
        Assert.Equal(6, Profile.instance.currentLevel);
        Assert.Equal("{\"solved\":[20270310],\"paidThrough\":20270310}", h.Prefs.GetString(Daily.PrefsKey));
        Assert.Equal(1, Daily.instance.solvedCount);

        // Again: the same date's puzzle, replayable, and it pays nothing more.
        h.Tap(calendar.Node.Find("Again")!);
        h.Advance(0.4f);
        Assert.Equal(level.Tiles.Count, TrayMgr.instance.boardItem!.ChildCount);
        calendar = WinWithW(h);
        Assert.Equal(DailyCalendar.ReplayLine, calendar.lineText!.Content);
        Assert.Equal(100 + Daily.Reward, Profile.instance.coin);

        // Home leaves the puzzle; the profile's levels are as they were, only the beans moved.
        h.Tap(calendar.Node.Find("Home")!);
        GameHarness.UntilHome(h, Run.CurtainClose + 1);
        // Comparing the whole text catches a change to any other field. The balance is 130 and not
        // 160 because the replay paid nothing.
        Assert.Equal(profileBefore!.Replace("\"coin\":100", "\"coin\":130"), h.Prefs.GetString("Profile"));
    }

    [Fact]
    public void ADifferentDateIsADifferentPuzzleAndAClockSetBackPaysNothing()
    {
        var h = HomeWithCalendar();
        PlayFromCalendar(h);
        WinWithW(h);
        Assert.Equal(100 + Daily.Reward, Profile.instance.coin);
        h.Tap(Run.Shown(h, Calendar).Find("Home")!);
        GameHarness.UntilHome(h, Run.CurtainClose + 1);

        // The next day: another layout, and a second reward; the streak grows.
        Clock(h).SetDate(Today.AddDays(1));
        h.Tap(GameHarness.Home + "/BottomBar/Daily");
        h.Advance(0.4f);
        PlayFromCalendar(h);
        var next = DailyLayout.Build(Today.AddDays(1));
        Assert.NotEqual(DailyLayout.Build(Today).Tiles, next.Tiles);
        Assert.Equal(next.Tiles.Select(t => (ItemType)t.Kind), TrayMgr.instance.boardItem!.Children.Select(c => c.Require<Item>().type));
        var calendar = WinWithW(h);
        Assert.Equal(100 + 2 * Daily.Reward, Profile.instance.coin);
        Assert.Equal("2 days in a row", calendar.streakText!.Content);
        h.Tap(calendar.Node.Find("Home")!);
        GameHarness.UntilHome(h, Run.CurtainClose + 1);

        // The clock set back two days: that day's puzzle can be solved and is marked, but pays nothing.
        Clock(h).SetDate(Today.AddDays(-1));
        h.Tap(GameHarness.Home + "/BottomBar/Daily");
        h.Advance(0.4f);
        PlayFromCalendar(h);
        calendar = WinWithW(h);
        Assert.Equal(100 + 2 * Daily.Reward, Profile.instance.coin);
        // This day had not been solved before, yet it gets the replay line: a solve that pays
        // nothing shows it. The reward for 11 March has already been paid, and 9 March lies before
        // it.
        Assert.Equal(DailyCalendar.ReplayLine, calendar.lineText!.Content);
        Assert.True(Daily.instance.isSolved(Today.AddDays(-1)));
        // 9, 10 and 11 March now stand in a row, although the 9th was solved last: the order of
        // solving does not matter.
        Assert.Equal(3, Daily.instance.bestStreak);
    }

    /// <summary>
    /// With 1, 2, 3, 5 and 6 solved, the best run is 1 to 3. On the 6th the streak is 5 and 6, so
    /// 2; on the 7th it still holds because yesterday was solved; on the 8th the 7th is missing and
    /// it drops to 0.
    /// </summary>
    [Theory]
    // solved days (of March 2027), today → streak, best
    [InlineData(new[] { 1, 2, 3, 5, 6 }, 6, 2, 3)]
    [InlineData(new[] { 1, 2, 3, 5, 6 }, 7, 2, 3)]
    [InlineData(new[] { 1, 2, 3, 5, 6 }, 8, 0, 3)]
    [InlineData(new int[0], 8, 0, 0)]
    public void TheStreakCountsDaysInARowUpToTodayOrYesterday(int[] days, int today, int streak, int best)
    {
        var prefs = Run.Saved();
        // Max throws on an empty list, so a profile with no solved days gets 0 as its paid date.
        prefs.SetString(Daily.PrefsKey, Daily.write(days.Select(d => 20270300 + d).ToList(), days.Length == 0 ? 0 : 20270300 + days.Max()));
        var h = GameHarness.StartMain(prefs);
        Assert.Equal(streak, Daily.instance.streak(new DateOnly(2027, 3, today)));
        Assert.Equal(best, Daily.instance.bestStreak);
    }

    /// <summary>
    /// Text that is not an object gives an empty record. In a list, 30 February, the string, the
    /// fraction and the repeat are dropped while the good date stays. An unreadable paidThrough
    /// becomes the latest solved day, 20270302, and a readable one survives even when the list is
    /// lost.
    /// </summary>
    [Theory]
    [InlineData("not json", "{\"solved\":[],\"paidThrough\":0}")]
    [InlineData("[1,2]", "{\"solved\":[],\"paidThrough\":0}")]
    [InlineData("{\"solved\":[20270230,\"x\",20270301,20270301,1.5],\"paidThrough\":20270305}", "{\"solved\":[20270301],\"paidThrough\":20270305}")]
    [InlineData("{\"solved\":[20270301,20270302],\"paidThrough\":\"y\"}", "{\"solved\":[20270301,20270302],\"paidThrough\":20270302}")]
    [InlineData("{\"solved\":{},\"paidThrough\":20270101}", "{\"solved\":[],\"paidThrough\":20270101}")]
    public void ADamagedRecordIsMendedKeptAsideAndNeverFatal(string stored, string mended)
    {
        var prefs = Run.Saved();
        prefs.SetString(Daily.PrefsKey, stored);
        var h = GameHarness.StartMain(prefs);
        Assert.Equal(mended, h.Prefs.GetString(Daily.PrefsKey));
        // The text as it was found is kept beside the mended record, so mending loses nothing.
        Assert.Contains((Daily.PrefsKey, stored), h.Prefs.KeptAside);
    }

    /// <summary>
    /// The days stand latest first here: being out of order is not damage, so the record is neither
    /// sorted nor rewritten.
    /// </summary>
    [Fact]
    public void ASoundRecordIsReadAsItStandsAndNotWrittenBack()
    {
        const string stored = "{\"solved\":[20270309,20270301],\"paidThrough\":20270309}";
        var prefs = Run.Saved();
        prefs.SetString(Daily.PrefsKey, stored);
        var h = GameHarness.StartMain(prefs);
        Assert.Equal(2, Daily.instance.solvedCount);
        Assert.Equal(stored, h.Prefs.GetString(Daily.PrefsKey));
        Assert.DoesNotContain(h.Prefs.KeptAside, k => k.Item1 == Daily.PrefsKey);
    }
}
