using PantryPile.Levels;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>"Show me a way" after a loss: the board put back where it could still be won, and a line that plays itself.</summary>
public class ShowWayTests
{
    const int FirstFree = Piles.TrapFreeRow;
    /// <summary>The G's above the pairs: Tile12, Tile13, Tile14.</summary>
    const int FirstG = 12;
    const int TrapTiles = 21;

    /// <summary>
    /// Loses the trap: A B C D E from the free row leave five singles, and two G's fill the tray. After the fourth
    /// pick the level could still be won; after the fifth it could not.
    /// </summary>
    static Harness LoseTrap(MemoryPreferenceStore? prefs = null)
    {
        var h = GameHarness.StartLevel(prefs ?? Run.Saved("[3,3,3,-1]", coin: 77));
        PassTutorial(h);
        Load(h, TestLevel, Piles.Trap());
        h.RunJobs();
        PickAndLand(h, FirstFree, FirstFree + 1, FirstFree + 2, FirstFree + 3, FirstFree + 4, FirstG, FirstG + 1);
        h.Until(() => IsHintShown(h), 2, "the game-over hint");
        h.Tap(Screen + "/Tutorial/gameover/Card/Close");
        h.Advance(0.3f);
        return h;
    }

    static Node GameOverPopup(Harness h) => Run.Shown(h, "GameOver");

    /// <summary>Presses "Show me a way" and lets the solver answer.</summary>
    static ShowWay ShowWayFromGameOver(Harness h)
    {
        h.Tap(GameOverPopup(h).Find("ShowWay")!);
        var way = ShowWay.instance;
        Assert.True(way.isSearching);
        h.RunJobs();
        Assert.False(way.isSearching);
        return way;
    }

    static int BoardCount() => TrayMgr.instance.boardItem!.Children.Count(c => !c.IsDestroying);

    [Fact]
    public void TheBoardGoesBackToTheLastWinnablePositionAndTheLineClearsItWithoutPayingOrSaving()
    {
        var h = LoseTrap();
        var saved = h.Prefs.GetString("Profile");
        Assert.Equal(7, TrayMgr.instance.attempt.Count);

        var way = ShowWayFromGameOver(h);
        Assert.Null(Run.Popup(h, "GameOver"));
        // The position after the fourth pick: A B C D in the tray, the rest on the board.
        Assert.Equal(4, way.answer!.Step);
        h.Frame();
        Assert.Equal(4, ItemContainer(h).Children.Count(c => !c.IsDestroying));
        Assert.Equal(TrapTiles - 4, BoardCount());
        Assert.Equal(TrapTiles - 4, way.picksInLine);
        Assert.True(h.Find(Screen + "/" + Game.Scenes.ShowWayBar.Name).ActiveInHierarchy);

        // The put-back board shows a moment; then a tile is lit before it flies, and the next follows 0.6 s later.
        h.Advance(way.startDelay + 0.05f);
        Assert.Equal(0, way.picksMade);
        var lit = TrayMgr.instance.boardItem!.Children.Single(c => c.Find("Glow") != null);
        h.Advance(way.lead);
        Assert.Equal(1, way.picksMade);
        Assert.Null(lit.Find("Glow"));
        Assert.Same(ItemContainer(h), lit.Parent);
        h.Advance(way.pace);
        Assert.Equal(2, way.picksMade);

        h.Until(() => Run.Popup(h, "WayShown") != null, 20, "the offer to try again");
        Assert.Equal(way.picksInLine, way.picksMade);
        Assert.Equal(0, BoardCount());
        Assert.False(way.isShowing);
        Assert.Null(Run.Popup(h, "Retry"));
        Assert.Equal(77, Profile.instance.coin);
        Assert.Equal(saved, h.Prefs.GetString("Profile"));

        h.Tap(Run.Shown(h, "WayShown").Find("TryAgain")!);
        h.Advance(0.3f);
        Assert.Equal(TrapTiles, BoardCount());
        Assert.Equal(0, ItemContainer(h).Children.Count(c => !c.IsDestroying));
        Assert.Empty(TrayMgr.instance.attempt);
        Assert.Equal(saved, h.Prefs.GetString("Profile"));
    }

    [Fact]
    public void SpacePausesAndResumesTheRightArrowStepsOnePick()
    {
        var h = LoseTrap();
        var way = ShowWayFromGameOver(h);
        h.Advance(way.startDelay + way.lead + 0.05f);
        Assert.Equal(1, way.picksMade);

        h.Key(Key.Space);
        Assert.True(way.isPaused);
        Assert.Equal(ShowWay.ResumeWord, way.pauseLabel!.Content);
        h.Advance(3);
        Assert.Equal(1, way.picksMade);
        // A tap on a free tile is the overlay's: the player watches.
        int onBoard = BoardCount();
        h.Tap(TrayMgr.instance.boardItem!.Children.First(c => c.Require<Item>().active));
        h.Advance(0.5f);
        Assert.Equal(onBoard, BoardCount());
        Assert.Equal(1, way.picksMade);

        h.Key(Key.Right);
        h.Advance(way.lead + 0.05f);
        Assert.Equal(2, way.picksMade);
        Assert.True(way.isPaused);
        h.Advance(2);
        Assert.Equal(2, way.picksMade);

        h.Key(Key.Space);
        Assert.False(way.isPaused);
        h.Advance(way.pace * 2);
        Assert.True(way.picksMade >= 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EscapeOrStopEndsTheShowHalfwayAndOffersToTryAgain(bool byKey)
    {
        var h = LoseTrap();
        var way = ShowWayFromGameOver(h);
        h.Advance(way.startDelay + way.pace * 4);
        int made = way.picksMade;
        Assert.InRange(made, 1, way.picksInLine - 1);

        if (byKey) h.Key(Key.Escape);
        else h.Tap(Screen + "/" + Game.Scenes.ShowWayBar.Name + "/Bar/Stop");
        h.Advance(1);

        Assert.False(way.isShowing);
        Assert.False(h.Find(Screen + "/" + Game.Scenes.ShowWayBar.Name).ActiveInHierarchy);
        Assert.True(way.picksMade <= made + 1);
        var popup = Run.Shown(h, "WayShown");
        Assert.Null(Run.Popup(h, "Retry"));

        // "No thanks" leaves the level, as the game-over popup's does.
        h.Tap(popup.Find("NoThanks")!);
        GameHarness.UntilHome(h, Run.CurtainClose + 1);
    }

    [Fact]
    public void AfterAShuffleTheTilesGoBackToTheBoxesTheyHeldAndTheLinePlaysThroughToTheEnd()
    {
        var h = GameHarness.StartLevel(Run.Saved("[3,3,3,-1]", skills: "[1,0,0]"));
        PassTutorial(h);
        Load(h, TestLevel, Piles.Trap());
        h.RunJobs();
        PickAndLand(h, FirstFree, FirstFree + 1);
        h.Tap(Screen + "/Boosters/Shuffle");
        h.Advance(0.4f);
        h.Tap(Run.Shown(h, "Shuffle").Find("Use")!);
        h.Advance(1.5f);
        Run.Lose(h);
        h.Tap(Screen + "/Tutorial/gameover/Card/Close");
        h.Advance(0.3f);

        var way = ShowWayFromGameOver(h);
        // A position after the shuffle, whose boxes are the shuffled ones.
        Assert.True(way.answer!.Step >= 2, $"the way starts at step {way.answer.Step}");
        var step = TrayMgr.instance.attempt[way.answer.Step];
        Assert.NotEqual(Piles.Trap().Select(t => (t.X, t.Y)).Where((_, i) => step.Board.Contains("Tile" + i)),
            step.Board.Select((_, i) => (step.Position.Board[i].X, step.Position.Board[i].Y)));
        h.Frame();
        var board = TrayMgr.instance.boardItem!;
        var live = board.Children.Where(c => !c.IsDestroying).ToList();
        Assert.Equal(step.Board, live.Select(c => c.Name));
        for (int i = 0; i < live.Count; i++)
            Assert.Equal(new System.Numerics.Vector3(step.Position.Board[i].X, step.Position.Board[i].Y, 0), live[i].LocalPosition);
        Assert.Equal(step.Tray, ItemContainer(h).Children.Where(c => !c.IsDestroying).Select(c => c.Name));

        h.Until(() => Run.Popup(h, "WayShown") != null, 40, "the offer to try again");
        Assert.Equal(way.picksInLine, way.picksMade);
        Assert.Equal(0, BoardCount());
    }

    [Fact]
    public void TheExtraSlotAndTheAllowanceShowAsTheyStoodAndStaySpentNowhere()
    {
        var h = GameHarness.StartLevel(Run.Saved("[3,3,3,-1]", skills: "[0,0,0]"));
        PassTutorial(h);
        Load(h, TestLevel, Piles.Trap());
        h.RunJobs();
        TrayMgr.instance.addSlot();
        // Eight slots: the six singles of the free row and two G's fill them.
        PickAndLand(h, FirstFree, FirstFree + 1, FirstFree + 2, FirstFree + 3, FirstFree + 4, FirstFree + 5, FirstG, FirstG + 1);
        h.Until(() => IsHintShown(h), 2, "the game-over hint");
        h.Tap(Screen + "/Tutorial/gameover/Card/Close");
        h.Advance(0.3f);

        var way = ShowWayFromGameOver(h);
        h.Frame();
        Assert.False(TrayMgr.instance.isHasExtraSlot());
        Assert.False(TrayMgr.instance.btnAddSlot!.Node.ActiveSelf);
        h.Until(() => Run.Popup(h, "WayShown") != null, 20, "the offer to try again");
        Assert.Equal([0, 0, 0], Enumerable.Range(0, 3).Select(k => Profile.instance.getSkillValue((Skills)k)));
    }
}

/// <summary>The search behind "Show me a way", on positions of an attempt read from the real board.</summary>
public class WaySearchTests
{
    static List<AttemptStep> TrapAttempt()
    {
        var h = GameHarness.StartLevel(Run.Saved("[3,3,3,-1]"));
        PassTutorial(h);
        Load(h, TestLevel, Piles.Trap());
        PickAndLand(h, Piles.TrapFreeRow, Piles.TrapFreeRow + 1, Piles.TrapFreeRow + 2, Piles.TrapFreeRow + 3, Piles.TrapFreeRow + 4, 12);
        return [.. TrayMgr.instance.attempt];
    }

    [Fact]
    public void TheNewestWinnableStepIsChosenAndItsLineWins()
    {
        var steps = TrapAttempt();
        var answer = new WaySearch { steps = steps }.run()!;
        Assert.Equal(4, answer.Step);
        var p = steps[answer.Step].Position;
        Assert.Equal(SolveOutcome.Won, Solver.SearchFrom(new LevelData(p.Board), p.Tray, p.TraySize).Outcome);
        Assert.Equal(p.Board.Count, answer.Order.Length);
        Assert.Equal(p.Board.Count, answer.Order.Distinct().Count());
    }

    [Fact]
    public void WhenEverySearchGivesUpTheLineStartsFromTheFirstPositionWithTheLevelsOwnOrderWhenItFits()
    {
        var steps = TrapAttempt();
        var own = Solver.Solve(new LevelData(steps[0].Position.Board))!;
        var withOwn = new WaySearch { steps = steps, nodeBudget = 0, levelOrder = () => own }.run()!;
        Assert.Equal(0, withOwn.Step);
        Assert.Same(own, withOwn.Order);

        // An order that does not fit the first position (another level's, a shuffled board) is searched round.
        var wrong = Enumerable.Range(0, own.Length).ToArray();
        var searched = new WaySearch { steps = steps, nodeBudget = 0, levelOrder = () => wrong }.run()!;
        Assert.Equal(0, searched.Step);
        Assert.True(Solver.Verify(new LevelData(steps[0].Position.Board), searched.Order));

        Assert.Null(new WaySearch { steps = steps, nodeBudget = 0, fallbackBudget = 0 }.run());
        Assert.Null(new WaySearch().run());
    }

    [Fact]
    public void AStepReadWhileAnUndoneTileFliesBackHasItAtThePlaceItIsFlyingTo()
    {
        var h = GameHarness.StartLevel(Run.Saved("[3,3,3,-1]", skills: "[0,1,0]"));
        PassTutorial(h);
        Load(h, TestLevel, Piles.Trap());
        PickAndLand(h, Piles.TrapFreeRow, Piles.TrapFreeRow + 1);
        h.Tap(Board.Screen + "/Boosters/Undo");
        h.Advance(0.4f);
        h.Tap(Run.Shown(h, "Return").Find("Use")!);
        // The pick comes while the undone tile is still on its way back.
        h.Until(() => Motion.running(Tile(h, Piles.TrapFreeRow + 1)) != null, 2, "the undone tile's flight");
        Pick(h, Piles.TrapFreeRow + 2);
        var step = TrayMgr.instance.attempt[^1];
        int at = Array.IndexOf(step.Board, "Tile" + (Piles.TrapFreeRow + 1));
        Assert.True(at >= 0, "the undone tile counts on the board");
        var first = Piles.Trap()[Piles.TrapFreeRow + 1];
        Assert.Equal((first.X, first.Y), (step.Position.Board[at].X, step.Position.Board[at].Y));
        Assert.Equal(["Tile" + Piles.TrapFreeRow], step.Tray);
    }

    [Fact]
    public void AStepReadWhileAThreeIsStillLandingCountsTheThreeAsCleared()
    {
        var h = GameHarness.StartLevel(Run.Saved("[3,3,3,-1]"));
        PassTutorial(h);
        Load(h, TestLevel, Row(A, A, A, B, B, B));
        // Four picks in one breath: the fourth is picked while the three A's are still flying in.
        Pick(h, 0); Pick(h, 1); Pick(h, 2); Pick(h, 3);
        var step = TrayMgr.instance.attempt[3];
        Assert.Empty(step.Tray);
        Assert.Equal(0, step.Position.TrayTotal);
        Assert.Equal(["Tile3", "Tile4", "Tile5"], step.Board);
    }
}
