using PantryPile.Game.Scenes;
using PantryPile.Levels;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>Plays the level screen's run and its results in the real "Main" scene.</summary>
static class Run
{
    public const string Click = "sounds/click";
    public const float CurtainClose = 1f;

    /// <summary>A saved profile, by default with the tutorial passed, so that nothing lies over the board.</summary>
    public static MemoryPreferenceStore Saved(string levels = "[]", int coin = 0, string skills = "[0,0,0]", int tutorial = 99,
        string treasure = "[]", int bgId = 1, string owned = "[1]", int skinBonus = 0)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("Profile",
            $"{{\"name\":\"Player\",\"coin\":{coin},\"tutorial\":{tutorial},\"levels\":{levels},\"treasure\":{treasure},\"skills\":{skills},\"bgId\":{bgId},\"version\":5," +
            $"\"setting\":{{\"sound\":true,\"music\":true,\"vibrate\":true}},\"shop\":{{\"backgrounds\":{owned}}},\"skinBonus\":{skinBonus}}}");
        return prefs;
    }

    /// <summary>The saved level record of a player with <paramref name="open"/> open levels, every won one with three stars.</summary>
    public static string Levels(int open) =>
        open == 0 ? "[]" : "[" + string.Join(",", Enumerable.Repeat("3", open - 1).Append("-1")) + "]";

    /// <summary>The shown popup of that name that has not begun to hide, or null.</summary>
    public static Node? Popup(Harness h, string name) =>
        h.Scene.Popups.Open.FirstOrDefault(p => p.Parent?.Name == "Popup:" + name && !p.IsDestroying);

    public static Node Shown(Harness h, string name) => Popup(h, name) ?? throw new InvalidOperationException($"\"{name}\" is not showing.");

    /// <summary>Stands in for a popup another part of the game provides, to see when it is asked for.</summary>
    public static void StandIn(Harness h, string name) =>
        h.Scene.Popups.Register(name, new Template(name, () => Kit.Panel(name, 600, 400, name)));

    /// <summary>The tray's usable slots: seven, or eight once the extra slot is taken.</summary>
    public static int TraySize => TrayMgr.instance.isHasExtraSlot() ? 7 : 8;

    public static int Clicks(Harness h) => h.Audio.Started.Count(s => s.Clip.Name == Click);

    /// <summary>Puts three apples on the board as level <paramref name="level"/> and picks them; the last landing wins.</summary>
    public static void WinSmall(Harness h, int level)
    {
        Load(h, level, Row(A, A, A));
        int coin = Profile.instance.coin;
        Pick(h, 0); Pick(h, 1); Pick(h, 2);
        h.Until(() => Profile.instance.coin != coin, 2, "the win is paid");
    }

    /// <summary>Wins as <see cref="WinSmall"/> and waits for the result popup to settle.</summary>
    public static Node WinToResult(Harness h, int level)
    {
        WinSmall(h, level);
        h.Until(() => Popup(h, "Retry") != null, 2, "the result popup");
        h.Advance(0.3f);
        return Shown(h, "Retry");
    }

    /// <summary>Waits for the curtain to shut, which is when the callbacks of a close run.</summary>
    public static void UntilCurtainShut(Harness h, Func<bool> after, string what) => h.Until(after, CurtainClose + 0.2f, what);

    /// <summary>Fills the tray with picks that never make three, as a player out of luck would; the hint follows.</summary>
    public static void Lose(Harness h)
    {
        var tray = ItemContainer(h);
        for (int guard = 0; guard < 64 && tray.ChildCount < TraySize; guard++)
        {
            var inTray = tray.Children.Select(c => c.Require<Item>().type).ToList();
            var pick = TrayMgr.instance.boardItem!.Children
                .Select(c => c.Require<Item>())
                .FirstOrDefault(i => i.active && !i.Node.IsDestroying && inTray.Count(t => t == i.type) < 2)
                ?? throw new InvalidOperationException("No pick is left that keeps the tray from making three.");
            h.Tap(pick.Node);
            h.Advance(Flight + 0.05f);
        }
        h.Until(() => IsHintShown(h), 2, "the game-over hint");
    }

    /// <summary>Plays the level on the board to its win with its known winning order, pressing one tile at a time.</summary>
    public static void PlaySolution(Harness h)
    {
        int level = GameMgr.instance.curentLevel;
        var solution = LevelTemplates.Read(h.Runtime, level).Solution ?? throw new InvalidOperationException($"Level {level} has no solution.");
        var board = TrayMgr.instance.boardItem!;
        foreach (int index in solution)
        {
            var tile = board.Find(LevelTemplates.TileName(index)) ?? throw new InvalidOperationException($"Tile {index} of level {level} is gone.");
            Assert.True(tile.Require<Item>().active, $"level {level}: tile {index} is covered when its turn comes");
            h.Tap(tile);
            h.Advance(Flight + 0.05f);
        }
    }
}

public class ResultTests
{
    [Theory]
    [InlineData(0, 3, 25)]
    [InlineData(1, 2, 20)]
    [InlineData(2, 1, 15)]
    [InlineData(4, 1, 15)]
    public void AWinPaysStarTimesFivePlusTenAndTheResultShowsThatScoreAndThoseStars(int lost, int stars, int paid)
    {
        var h = Start(Run.Saved("[3,-1]", coin: 40));
        for (int i = 0; i < lost; i++) MainGame.instance.removeStart();
        Assert.Equal(stars, MainGame.instance.star);
        Assert.Equal(paid, MainGame.instance.getScore());

        var popup = Run.WinToResult(h, 2);

        Assert.Equal(40 + paid, Profile.instance.coin);
        Assert.Equal((40 + paid).ToString(), MainGame.instance.scoreText!.Content);
        var retry = popup.Require<Retry>();
        Assert.Equal($"Score: <color=#BEFF00>{paid}</color>", retry.scoreText!.Content);
        Assert.Equal($"Score: {paid}", retry.scoreText.PlainText);
        Assert.Equal(Color.Hex("#BEFF00"), retry.scoreText.Runs.Single(r => r.Text == paid.ToString()).Color);
        Assert.Equal("Level 2", retry.levelText!.Content);
        Assert.Equal(3, retry.stars!.ChildCount);
        Assert.Equal(Enumerable.Range(0, 3).Select(k => k < stars), retry.stars.Children.Select(c => c.ActiveSelf));
        Assert.Equal(stars, Profile.instance.getUnlockStar(1));
        Assert.True(Profile.instance.isLevelUnlock(2));
    }

    [Fact]
    public void AWinOnABalanceNearTheTopKeepsItThereAndBoosterCountsShowNoMinus()
    {
        var h = Start(Run.Saved("[-1]", coin: int.MaxValue - 5, skills: "[2147483647,0,2147483647]"));
        // The level's own allowance on top of a full count shows the full count, not a wrapped negative one.
        Assert.All(MainGame.instance.skills, s => Assert.DoesNotContain("-", s.valueText!.Content));
        Assert.Equal(int.MaxValue.ToString(), MainGame.instance.skills[0].valueText!.Content);

        Run.WinSmall(h, 1);

        Assert.Equal(int.MaxValue, Profile.instance.coin);
        Assert.Equal(int.MaxValue.ToString(), MainGame.instance.scoreText!.Content);
    }

    [Fact]
    public void TheBeansAreSavedAtTheWinAndTheResultFollowsHalfASecondLaterWithTheWinSound()
    {
        var prefs = Run.Saved("[-1]", coin: 7);
        var h = Start(prefs);
        Run.WinSmall(h, 1);

        // Saved before the delay: leaving now keeps them.
        Assert.Contains("\"coin\":32", prefs.GetString("Profile"));
        Assert.Equal("32", MainGame.instance.scoreText!.Content);
        Assert.Null(Run.Popup(h, "Retry"));
        Assert.DoesNotContain(h.Audio.Started, s => s.Clip.Name == "sounds/win");

        h.Advance(0.45f);
        Assert.Null(Run.Popup(h, "Retry"));
        h.Advance(0.1f);
        Assert.NotNull(Run.Popup(h, "Retry"));
        Assert.Contains(h.Audio.Started, s => s.Clip.Name == "sounds/win");
        Assert.Contains("\"levels\":[3,-1]", prefs.GetString("Profile"));
    }

    [Fact]
    public void TheResultsStarsPopInOneByOneWithTheStarSoundAndThenThePaidBeansCountUp()
    {
        var h = Start(Run.Saved("[-1]"));
        MainGame.instance.removeStart();
        Run.WinSmall(h, 1);
        h.Until(() => Run.Popup(h, "Retry") != null, 2, "the result popup");
        var popup = Run.Shown(h, "Retry");
        var stars = popup.Require<Retry>().stars!;
        var beans = popup.Find("Beans/Count")!.Require<Text>();
        int StarSounds() => h.Audio.Started.Count(s => s.Clip.Name == "sounds/star");
        float Scale(int k) => stars.GetChild(k).LocalScale.X;

        // Which stars are lit is settled at once; they are only yet to appear.
        Assert.Equal([true, true, false], stars.Children.Select(c => c.ActiveSelf));
        Assert.Equal(0f, Scale(0));
        Assert.Equal("+0", beans.Content);

        h.Advance(StarsReveal.FirstStar + 0.05f);
        Assert.Equal(1, StarSounds());
        Assert.True(Scale(0) > 0f);
        Assert.Equal(0f, Scale(1));
        h.Advance(StarsReveal.StarGap);
        Assert.Equal(2, StarSounds());
        Assert.True(Scale(1) > 0f);
        Assert.Equal("+0", beans.Content);

        // Two stars only: no third pop, and the beans follow with the coin sound.
        h.Advance(StarsReveal.StarGap + CoinCounter.CountTime);
        Assert.Equal(2, StarSounds());
        Assert.Equal((1f, 1f), (Scale(0), Scale(1)));
        Assert.Equal("+20", beans.Content);
        Assert.Contains(h.Audio.Started, s => s.Clip.Name == "sounds/coin");
        Assert.Equal("Score: <color=#BEFF00>20</color>", popup.Require<Retry>().scoreText!.Content);
    }

    [Fact]
    public void TheGameOverPopupShowsThePlayersOwnTrayInSlotOrder()
    {
        var h = Start(Run.Saved("[3,-1]"));
        Load(h, 2, Row(H, G, F, E, D, C, B, A));
        TrayMgr.instance.addSlot();
        PickAndLand(h, 0, 1, 2, 3, 4, 5, 6, 7);
        h.Advance(0.55f);
        h.Tap(Screen + "/Tutorial/gameover/Card/Close");
        h.Advance(0.3f);

        var tray = Run.Shown(h, "GameOver").Find("Tray")!;
        var faces = tray.Children.Select(t => t.Find("Face")!.Require<Image>().Picture!.Name).ToArray();
        Assert.Equal(TrayMgr.instance.tiles.Select(t => t.image!.Require<Image>().Picture!.Name), faces);
        Assert.Equal(8, faces.Length);
        Assert.Equal("tiles/fish", faces[0]);
        // All eight sit on the picture's bar.
        float half = tray.Width / 2;
        Assert.All(tray.Children, t => Assert.InRange(t.LocalPosition.X, -half + t.Width / 2, half - t.Width / 2));
    }

    [Fact]
    public void TheHalfSecondBeforeTheResultIsRealTimeAndPassesWithTheGameClockStopped()
    {
        var h = Start(Run.Saved("[-1]"));
        h.Runtime.Clock.TimeScale = 0;
        Run.WinSmall(h, 1);
        h.Advance(0.55f);
        Assert.NotNull(Run.Popup(h, "Retry"));
    }

    [Theory]
    [InlineData("[3,3,3,3,-1]", 5, true)]          // first win of level 5
    [InlineData("[3,3,3,3,3,3,3,3,3,-1]", 10, true)] // and of level 10
    [InlineData("[3,3,3,3,2,-1]", 5, false)]       // level 5 won before
    [InlineData("[3,-1]", 10, false)]              // a fifth level beyond the record reads 0, not -1
    [InlineData("[3,3,3,-1]", 4, false)]           // a first win of a level that is no multiple of 5
    public void TheFirstWinOfEveryFifthLevelOffersTheBonusGameBehindTheCurtain(string levels, int level, bool offered)
    {
        var h = Start(Run.Saved(levels));
        Run.WinSmall(h, level);
        h.Advance(0.55f);

        if (!offered)
        {
            Assert.NotNull(Run.Popup(h, "Retry"));
            Assert.Null(Run.Popup(h, "MinigameStart"));
            return;
        }
        // The curtain is closing; the offer waits for it to shut, and the result popup never comes.
        Assert.Null(Run.Popup(h, "Retry"));
        Assert.Null(Run.Popup(h, "MinigameStart"));
        Assert.True(Vfx.instance.left.ActiveSelf);
        Run.UntilCurtainShut(h, () => Run.Popup(h, "MinigameStart") != null, "the bonus offer");
        Assert.Equal(Vfx.instance.savePos[0].X, Vfx.instance.left.WorldPosition.X, 1f);
        Assert.Null(Run.Popup(h, "Retry"));
        // The win is recorded all the same, without waiting for the curtain.
        Assert.Equal(3, Profile.instance.getUnlockStar(level - 1));
    }

    [Fact]
    public void RetryPlaysTheSameLevelAgainFromAFreshLayoutAndKeepsTheRun()
    {
        var h = Start(Run.Saved("[3,3,-1]"));
        MainGame.instance.removeStart();
        var popup = Run.WinToResult(h, 2);
        var won = TrayMgr.instance.boardItem;
        int clicks = Run.Clicks(h);

        h.Tap(popup.Find("Again")!);

        Assert.Equal(clicks + 1, Run.Clicks(h));
        Assert.Null(Run.Popup(h, "Retry"));
        Assert.Equal(2, GameMgr.instance.curentLevel);
        Assert.NotSame(won, TrayMgr.instance.boardItem);
        Assert.Equal(3, TrayMgr.instance.boardItem!.ChildCount);
        // Only the board is reloaded: the stars, and the bean balance on the score display, stay.
        Assert.Equal(2, MainGame.instance.star);
        Assert.Equal(Profile.instance.coin.ToString(), MainGame.instance.scoreText!.Content);
        h.Advance(0.3f);
        Assert.Null(h.Scene.Find("Canvas/Popups/Popup:Retry"));
    }

    [Fact]
    public void NextRunsTheNextLevelBehindTheCurtainAndOpensItTwoSecondsLater()
    {
        var h = Start(Run.Saved("[3,3,-1]"));
        MainGame.instance.removeStart();
        var popup = Run.WinToResult(h, 3);
        int clicks = Run.Clicks(h);

        // The home screen sent one play signal to bring the player here.
        int plays() => h.Scene.Flow.Sent.Count(s => s == ("MainMenu", "Play", ""));
        Assert.Equal(1, plays());
        h.Tap(popup.Find("Next")!);
        Assert.Equal(clicks + 1, Run.Clicks(h));
        Assert.Null(Run.Popup(h, "Retry"));
        Assert.Equal(1, plays());
        Assert.Equal(3, GameMgr.instance.curentLevel);

        Run.UntilCurtainShut(h, () => plays() == 2, "the play signal");
        Assert.Equal(4, GameMgr.instance.curentLevel);
        Assert.Equal(3, MainGame.instance.star);
        Assert.Equal("0", MainGame.instance.scoreText!.Content);
        Assert.Equal([1, 1, 1], TrayMgr.instance.skillValues);
        h.Frame();
        Assert.Equal("Level 4", h.Find(Screen + "/TopBar/LevelPill/Level").Require<Text>().Content);

        // The curtain's own opening would hide the panels 5 s after they met; the second opening 2 s in
        // restarts the slide, so they go only 7 s after.
        h.Advance(5.5f);
        Assert.True(Vfx.instance.left.ActiveSelf);
        h.Advance(1.6f);
        Assert.False(Vfx.instance.left.ActiveSelf);
        Assert.False(Vfx.instance.right.ActiveSelf);
    }

    [Fact]
    public void HomeLeavesOnlyOnceTheCurtainHasShutAndTheHomeScreenMarksTheNextOpenLevel()
    {
        var h = Start(Run.Saved("[3,3,3,-1]"));
        var popup = Run.WinToResult(h, 2);   // a replay; level 4 is the open one

        h.Tap(popup.Find("Home")!);
        Assert.Null(Run.Popup(h, "Retry"));
        h.Advance(Run.CurtainClose - 0.1f);
        Assert.DoesNotContain(h.Scene.Flow.Sent, s => s.Category == "MainGame");
        Assert.True(GameHarness.OnLevelScreen(h));

        Run.UntilCurtainShut(h, () => h.Scene.Flow.Sent.Contains(("MainGame", "Home", "")), "the home signal");
        GameHarness.UntilHome(h);
        Assert.False(GameHarness.OnLevelScreen(h));
        Assert.Equal(GameHarness.LevelButton(h, 4).LocalPosition, h.Find(GameHarness.Home + "/Map/Content/Current").LocalPosition);
    }

    [Fact]
    public void TryAgainAfterALossStartsTheLevelOverWithSevenSlotsEvenAfterTheExtraSlot()
    {
        var h = Start(Run.Saved("[3,3,3,-1]"));
        Load(h, 4, Row(A, B, C, D, E, F, G, H, A, B, C, D, E, F, G, H));
        TrayMgr.instance.addSlot();
        Assert.Equal(8, Run.TraySize);
        Run.Lose(h);
        Assert.Equal(8, ItemContainer(h).ChildCount);

        h.Tap(Screen + "/Tutorial/gameover/Card/Close");
        h.Advance(0.3f);
        var popup = Run.Shown(h, "GameOver");
        int clicks = Run.Clicks(h);
        h.Tap(popup.Find("TryAgain")!);
        h.Advance(0.3f);

        Assert.Null(Run.Popup(h, "GameOver"));
        Assert.Equal(clicks, Run.Clicks(h));
        Assert.Equal(4, GameMgr.instance.curentLevel);
        Assert.Equal(7, Run.TraySize);
        Assert.Equal(0, ItemContainer(h).ChildCount);
        Assert.Equal(16, TrayMgr.instance.boardItem!.ChildCount);
        Assert.Equal([1, 1, 1], TrayMgr.instance.skillValues);
        Assert.False(IsHintShown(h));
    }

    [Fact]
    public void NoThanksAfterALossLeavesTheLevelBehindTheCurtain()
    {
        var h = Start(Run.Saved("[3,3,3,-1]"));
        Load(h, 2, Row(A, B, C, D, E, F, G, A, B, C, D, E, F, G));
        Run.Lose(h);
        h.Tap(Screen + "/Tutorial/gameover/Card/Close");
        h.Advance(0.3f);
        int clicks = Run.Clicks(h);

        h.Tap(Run.Shown(h, "GameOver").Find("NoThanks")!);
        Assert.Null(Run.Popup(h, "GameOver"));
        Assert.Equal(clicks, Run.Clicks(h));
        Run.UntilCurtainShut(h, () => h.Scene.Flow.Sent.Contains(("MainGame", "Home", "")), "the home signal");
        GameHarness.UntilHome(h);
        Assert.Equal(-1, Profile.instance.getUnlockStar(3));
    }

    [Fact]
    public void APlayerWinsTheFirstFiveLevelsWithPressesOnlyAndThenLosesTheSixth()
    {
        var prefs = new MemoryPreferenceStore();
        var h = Start(prefs);
        h.Advance(0.25f);

        for (int level = 1; level <= 5; level++)
        {
            Assert.Equal(level, GameMgr.instance.curentLevel);
            Run.PlaySolution(h);
            if (level == 5) break;
            h.Until(() => Run.Popup(h, "Retry") != null, 2, $"the result of level {level}");
            h.Advance(0.3f);
            Assert.Equal(3, Run.Shown(h, "Retry").Require<Retry>().stars!.Children.Count(c => c.ActiveSelf));
            h.Tap(Run.Shown(h, "Retry").Find("Next")!);
            Run.UntilCurtainShut(h, () => GameMgr.instance.curentLevel == level + 1, $"level {level + 1}");
            h.Advance(0.25f);
        }
        // The fifth level's first win goes to the bonus offer, not to the result.
        h.Advance(0.5f + Run.CurtainClose + 0.1f);
        Assert.Null(Run.Popup(h, "Retry"));
        Assert.Equal(5 * 25, Profile.instance.coin);
        Assert.Equal(6, Profile.instance.currentLevel);
        Assert.Equal(3, Profile.instance.getUnlockStar(4));

        // In the next run of the game the home screen leads to level 6, and this one is lost on purpose.
        var again = Start(prefs);
        again.Advance(0.25f);
        Assert.Equal(6, GameMgr.instance.curentLevel);
        Run.Lose(again);
        again.Tap(Screen + "/Tutorial/gameover/Card/Close");
        again.Advance(0.3f);
        again.Tap(Run.Shown(again, "GameOver").Find("NoThanks")!);
        Run.UntilCurtainShut(again, () => again.Scene.Flow.Sent.Contains(("MainGame", "Home", "")), "the way home");
        GameHarness.UntilHome(again);

        Assert.Equal(125, Profile.instance.coin);
        Assert.Equal(-1, Profile.instance.getUnlockStar(5));
        // Level 6 is still the one to play, from a fresh board with an empty tray.
        GameHarness.EnterLevel(again);
        again.Advance(0.25f);
        Assert.Equal(6, GameMgr.instance.curentLevel);
        Assert.Equal(0, ItemContainer(again).ChildCount);
    }
}
