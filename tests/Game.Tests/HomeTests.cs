using System.Numerics;
using PantryPile.Game.Scenes;
using PantryPile.Levels;
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

/// <summary>The home screen of the real "Main" scene, pressed as a player does.</summary>
static class Home
{
    public const string Path = GameHarness.Home;

    static MainMenu Menu => MainMenu.instance;

    /// <summary>The picture of the map's button of a level.</summary>
    public static string Look(Harness h, int level) => GameHarness.LevelButton(h, level).Require<Image>().Picture!.Name;

    /// <summary>How many of a level button's three stars are lit.</summary>
    public static int LitStars(Harness h, int level) =>
        GameHarness.LevelButton(h, level).Find("star")!.Children.Count(s => s.Require<Image>().Picture!.Name == "icons/star_on");

    /// <summary>Scrolls the map until <paramref name="node"/> is in the middle of the screen, as a drag would, and taps it.</summary>
    public static void PressOnMap(Harness h, Node node)
    {
        var map = Menu.scrollRect!;
        map.NormalizedPosition = map.PositionToCentre(node);
        h.Frame();
        h.Tap(node);
    }

    public static Node Chest(Harness h, int id) => GameHarness.Chest(h, id);

    public static int Plays(Harness h) => h.Scene.Flow.Sent.Count(s => s == ("MainMenu", "Play", ""));

    public static AudioSource? Music(string track) => AudioManager.instance.audioSourceMusics.FirstOrDefault(s => s.Clip?.Name == track);
}

public class HomeTests
{
    static MainMenu Menu => MainMenu.instance;

    [Fact]
    public void ShowingHomeMakesTheNextOpenGeneratedLevelReadyOnAWorker()
    {
        // A player far past the shipped levels: the level they will play next is made while they look at the map.
        const int next = 437;
        var levels = "[" + string.Join(",", Enumerable.Repeat("3", next - 1).Append("-1")) + "]";
        GameHarness.StartMain(Run.Saved(levels));
        Assert.True(SpinWait.SpinUntil(() => LevelLibrary.IsReady(next), TimeSpan.FromSeconds(60)), "the next level was never made");
    }

    [Fact]
    public void AFreshProfilesFirstShowingPaintsAnEmptyMapAndStartsLevelOneOnceAndOnlyOnce()
    {
        var h = GameHarness.StartMain(frames: 1);

        // Painted first: only level 1 open, no star lit, an empty bar towards level 10.
        Assert.Equal(LevelMap.OpenLook, Home.Look(h, 1));
        Assert.All(Enumerable.Range(2, 9), n => Assert.Equal(LevelMap.LockedLook, Home.Look(h, n)));
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(0, Home.LitStars(h, n)));
        Assert.Equal("Level 10", Menu.progressLevelText!.Content);
        Assert.Equal(0f, Menu.progressBar!.Node.Width);
        Assert.Equal(new Vector3(-200, 0, 0), Menu.progressIcon!.LocalPosition);

        // Then level 1 starts at once: the click, the board built behind the home screen, the home music fading
        // out, the curtain closing; the play signal waits for the curtain to shut.
        Assert.Equal(1, Run.Clicks(h));
        Assert.Equal(1, GameMgr.instance.curentLevel);
        Assert.NotNull(TrayMgr.instance.boardItem);
        Assert.Contains(h.Audio.Started, s => s.Clip.Name == "sounds/curtain");
        Assert.True(h.Scene.Tweens.IsTweening(Home.Music("music/home")!));
        Assert.Equal(0, Home.Plays(h));
        Assert.True(GameHarness.OnHome(h));
        var tutorial = h.Find(GameHarness.LevelScreenPath + "/Tutorial");
        Assert.False(tutorial.ActiveInHierarchy);

        Run.UntilCurtainShut(h, () => Home.Plays(h) == 1, "the play signal");
        h.Frame();
        Assert.True(GameHarness.OnLevelScreen(h));
        Assert.False(GameHarness.OnHome(h));
        // The level screen's opening brings up the tutorial at the step the profile holds.
        Assert.True(tutorial.ActiveInHierarchy);
        Assert.True(Tutorial.instance.steps[0].ActiveInHierarchy);

        // Back home with level 1 still unwon: this showing starts nothing by itself.
        MainGame.instance.quit();
        GameHarness.UntilHome(h);
        h.Advance(2f);
        Assert.True(GameHarness.OnHome(h));
        Assert.Equal(1, Home.Plays(h));
        Assert.Equal(0, Profile.instance.currentLevel);
    }

    [Theory]
    [InlineData(0, "Level 10", 0, -200)]
    [InlineData(7, "Level 10", 277, 77)]
    [InlineData(10, "Level 20", 0, -200)]
    [InlineData(23, "Level 30", 118, -82)]
    public void TheProgressBarCountsTheOpenLevelsTowardsTheNextTenth(int open, string label, float width, float marker)
    {
        GameHarness.StartMain(Run.Saved(Run.Levels(open)), frames: 1);
        Assert.Equal(open, Profile.instance.currentLevel);
        Assert.Equal(label, Menu.progressLevelText!.Content);
        Assert.Equal(width, Menu.progressBar!.Node.Width);
        Assert.Equal(new Vector3(marker, 0, 0), Menu.progressIcon!.LocalPosition);
        // The bar grows from its left end, which is where the marker sits when it is empty.
        Assert.Equal(new Vector2(0, 0.5f), Menu.progressBar.Node.Pivot);
        Assert.Equal(MainMenu.ProgressStart, Menu.progressBar.Node.LocalPosition.X);
        Assert.Same(Menu.progressBar.Node.Parent, Menu.progressIcon.Parent);
    }

    [Fact]
    public void EachButtonShowsItsLevelsLookAndStarsAndAWinIsThereOnTheWayBack()
    {
        var h = GameHarness.StartMain(Run.Saved("[3,2,1,-1]"));

        Assert.Equal([LevelMap.OpenLook, LevelMap.OpenLook, LevelMap.OpenLook, LevelMap.OpenLook, LevelMap.LockedLook],
            Enumerable.Range(1, 5).Select(n => Home.Look(h, n)));
        Assert.Equal([3, 2, 1, 0, 0, 0], Enumerable.Range(1, 6).Select(n => Home.LitStars(h, n)));
        Assert.Equal("4", GameHarness.LevelButton(h, 4).Find("Number")!.Require<Text>().Content);
        Assert.Equal(GameHarness.LevelButton(h, 4).LocalPosition, h.Find(Home.Path + "/Map/Content/Current").LocalPosition);

        // Level 4 won with two stars: back home, its button shows them and level 5 is open.
        GameHarness.EnterLevel(h);
        Board.PassTutorial(h);
        MainGame.instance.removeStart();
        Run.WinToResult(h, 4);
        h.Tap(Run.Shown(h, "Retry").Find("Home")!);
        GameHarness.UntilHome(h);

        Assert.Equal(2, Home.LitStars(h, 4));
        Assert.Equal(LevelMap.OpenLook, Home.Look(h, 5));
        Assert.Equal(0, Home.LitStars(h, 5));
        Assert.Equal(GameHarness.LevelButton(h, 5).LocalPosition, h.Find(Home.Path + "/Map/Content/Current").LocalPosition);
        Assert.Equal("Level 5", h.Find(Home.Path + "/BottomBar/CurrentLevel/Level").Require<Text>().Content);
    }

    [Fact]
    public void ALockedButtonGivesOnlyTheClickAndAnOpenOneLeadsToItsLevelBehindTheCurtain()
    {
        var h = GameHarness.StartMain(Run.Saved("[3,-1]"));
        h.Advance(0.5f);
        var music = Home.Music("music/home")!;
        int clicks = Run.Clicks(h), curtains = h.Audio.Started.Count(s => s.Clip.Name == "sounds/curtain");

        GameHarness.PressLevel(h, 3);
        h.Advance(1.5f);
        Assert.Equal(clicks + 1, Run.Clicks(h));
        Assert.Null(TrayMgr.instance.boardItem);
        Assert.Equal(curtains, h.Audio.Started.Count(s => s.Clip.Name == "sounds/curtain"));
        Assert.Equal(0, Home.Plays(h));
        Assert.True(GameHarness.OnHome(h));
        Assert.True(music.IsPlaying && !h.Scene.Tweens.IsTweening(music));

        // A replay of a won level is as open as the next one.
        GameHarness.PressLevel(h, 1);
        Assert.Equal(1, GameMgr.instance.curentLevel);
        Run.UntilCurtainShut(h, () => Home.Plays(h) == 1, "the play signal");
        h.Frame();
        Assert.True(GameHarness.OnLevelScreen(h));
        Assert.True(Home.Music("music/level")!.IsPlaying);
    }

    [Theory]
    [InlineData("No", false)]
    [InlineData("Close", false)]
    [InlineData("Yes", true)]
    public void QuitAsksFirstAndOnlyYesLeavesTheGame(string answer, bool quits)
    {
        var h = GameHarness.StartMain(Run.Saved("[3,-1]"));
        int clicks = Run.Clicks(h);
        h.Tap(Home.Path + "/TopBar/Quit");
        h.Advance(0.3f);
        Assert.Equal(clicks, Run.Clicks(h));
        // The question says what yes does.
        Assert.Equal(YesNo.QuitGame, Run.Shown(h, "YesNo").Find("Line")!.Require<Text>().Content);

        h.Tap(Run.Shown(h, "YesNo").Find(answer)!);
        h.Advance(0.3f);
        Assert.Null(Run.Popup(h, "YesNo"));
        Assert.Equal(quits, h.Runtime.QuitRequested);
        Assert.True(GameHarness.OnHome(h));
        Assert.Equal(0, Home.Plays(h));
    }

    [Theory]
    [InlineData("TopBar/Settings", "HomeSetting")]
    [InlineData("BottomBar/Event", "EventComingSoon")]
    public void TheSettingsAndEventButtonsClickAndOpenTheirPopups(string button, string popup)
    {
        var h = GameHarness.StartMain(Run.Saved("[3,-1]"));
        int clicks = Run.Clicks(h);
        h.Tap(Home.Path + "/" + button);
        Assert.Equal(clicks + 1, Run.Clicks(h));
        Assert.NotNull(Run.Popup(h, popup));
    }

    [Fact]
    public void TheMapHoldsEveryShippedLevelAndThirtyBeyondTheLastOpenOneWithAChestAfterEveryTenth()
    {
        var fresh = GameHarness.StartMain(Run.Saved("[-1]"));
        ToTop(fresh);
        Assert.Equal(100, BuiltLevels(fresh).Max());
        Assert.Contains("100", ChestNames(fresh));

        var far = GameHarness.StartMain(Run.Saved(Run.Levels(95)));
        ToTop(far);
        Assert.Equal(125, BuiltLevels(far).Max());
        Assert.Equal("120", ChestNames(far).OrderBy(int.Parse).Last());
        Assert.Equal("125", GameHarness.LevelButton(far, 125).Find("Number")!.Require<Text>().Content);
        // Level 1 is at the bottom, and every later button stands higher up the map than the one before.
        var ys = Enumerable.Range(1, 125).Select(level => LevelMap.PlaceOf(level).Y).ToArray();
        Assert.All(Enumerable.Range(1, ys.Length - 1), i => Assert.True(ys[i] <= ys[i - 1] + 0.01f, $"button {i + 1} lies below button {i}"));
        Assert.True(ys[0] > ys[^1] + 5000);
        Assert.Equal(new Vector3(LevelMap.PlaceOf(1), 0), GameHarness.LevelButton(far, 1).LocalPosition);

        // The map grows as the player gets on; the buttons already there stay where they were.
        var before = GameHarness.LevelButton(far, 100).LocalPosition;
        Profile.instance.winLevel(94, 3);
        Profile.instance.winLevel(95, 3);
        GameHarness.EnterLevel(far);
        MainGame.instance.quit();
        GameHarness.UntilHome(far);
        ToTop(far);
        Assert.Equal(127, BuiltLevels(far).Max());
        Assert.Equal(before, GameHarness.LevelButton(far, 100).LocalPosition);

        // A level past the shipped ones comes from the generator.
        GameHarness.PressLevel(far, 97);
        far.Advance(0.3f);
        Assert.Equal(97, GameMgr.instance.curentLevel);
        Assert.True(TrayMgr.instance.boardItem!.ChildCount > 0);
    }

    [Fact]
    public void AMapOfAHundredThousandWonLevelsBuildsOnlyWhatIsNearTheViewAndScrollsToItsEnd()
    {
        const int Won = 100_000;
        var h = GameHarness.StartMain(Run.Saved(Run.Levels(Won + 1)));
        int atBottom = BuiltCount(h);
        Assert.Equal(1, BuiltLevels(h).Min());
        Assert.InRange(atBottom, 10, 120);
        Assert.Equal("Level " + (Won + 1), h.Find(Home.Path + "/BottomBar/CurrentLevel/Level").Require<Text>().Content);

        // The current level's button glides into the middle; the ring stands on it.
        h.Tap(Home.Path + "/BottomBar/CurrentLevel");
        h.Advance(0.7f);
        var current = GameHarness.LevelButton(h, Won + 1);
        Assert.Equal(Harness.CentreOf(h.Find(Home.Path + "/Map")).Y, Harness.CentreOf(current).Y, 2f);
        Assert.Equal(current.LocalPosition, h.Find(Home.Path + "/Map/Content/Current").LocalPosition);
        Assert.Equal(LevelMap.OpenLook, Home.Look(h, Won + 1));
        Assert.Equal(3, Home.LitStars(h, Won));

        // To the very end and back: the same few buttons, handed from level to level.
        ToTop(h);
        Assert.Equal(Won + 1 + LevelMap.Ahead, BuiltLevels(h).Max());
        Assert.Equal(LevelMap.LockedLook, Home.Look(h, Won + 2));
        Assert.InRange(BuiltCount(h), 10, 120);
        MainMenu.instance.scrollRect!.NormalizedPosition = 0;
        h.Frame();
        Assert.Equal(1, BuiltLevels(h).Min());
        Assert.Equal(3, Home.LitStars(h, 1));
        Assert.Equal(atBottom, BuiltCount(h));
        // The whole map, road and decorations with it, is a few screens' worth of objects.
        static int Count(Node n) => 1 + n.Children.Sum(Count);
        Assert.InRange(Count(h.Find(Home.Path + "/Map")), 100, 6000);
    }

    static void ToTop(Harness h)
    {
        MainMenu.instance.scrollRect!.NormalizedPosition = 1;
        h.Frame();
    }

    /// <summary>The levels whose buttons are built now.</summary>
    static IEnumerable<int> BuiltLevels(Harness h) =>
        h.Find(GameHarness.MapLevels).Children.Where(b => b.ActiveSelf).Select(b => b.Require<LevelButton>().level);

    /// <summary>Level buttons and chests built now.</summary>
    static int BuiltCount(Harness h) =>
        BuiltLevels(h).Count() + h.Find(Home.Path + "/Map/Content/Chests").Children.Count(c => c.ActiveSelf);

    static IEnumerable<string> ChestNames(Harness h) => h.Find(Home.Path + "/Map/Content/Chests").Children.Where(c => c.ActiveSelf).Select(c => c.Name);

    [Fact]
    public void EveryShowingOpensTheMapAtItsBottomAndTheCurrentLevelButtonGlidesToTheLevelToPlay()
    {
        var h = GameHarness.StartMain(Run.Saved(Run.Levels(40)));
        var map = Menu.scrollRect!;
        Assert.Equal(0f, map.NormalizedPosition);
        Assert.Equal("Level 40", h.Find(Home.Path + "/BottomBar/CurrentLevel/Level").Require<Text>().Content);

        int clicks = Run.Clicks(h);
        h.Tap(Home.Path + "/BottomBar/CurrentLevel");
        h.Advance(0.7f);
        Assert.Equal(clicks + 1, Run.Clicks(h));
        Assert.True(map.NormalizedPosition > 0.2f);
        // In the middle of the map as it shows between the bars.
        Assert.Equal(Harness.CentreOf(h.Find(Home.Path + "/Map")).Y, Harness.CentreOf(GameHarness.LevelButton(h, 40)).Y, 1f);
        // Nothing else moved: the glide only scrolls.
        Assert.Equal(0, Home.Plays(h));

        // The level's button is now in reach; after a round trip through the shop the map opens at its bottom again.
        h.Tap(GameHarness.LevelButton(h, 40));
        Run.UntilCurtainShut(h, () => Home.Plays(h) == 1, "the play signal");
        h.Frame();
        MainGame.instance.quit();
        GameHarness.UntilHome(h);
        Assert.Equal(0f, map.NormalizedPosition);
    }

    [Fact]
    public void TheBalanceIsPaintedFromTheProfileOnEveryShowing()
    {
        var h = GameHarness.StartMain(Run.Saved("[3,-1]", coin: 75));
        var coin = h.Find(Home.Path + "/TopBar/Beans/Count").Require<Text>();
        Assert.Same(Menu.coin, coin);
        Assert.Equal("75", coin.Content);

        GameHarness.EnterLevel(h);
        Run.WinSmall(h, 2);
        h.Advance(1f);
        MainGame.instance.quit();
        GameHarness.UntilHome(h);
        Assert.Equal("100", coin.Content);
    }
}
