using System.Numerics;
using PantryPile.Engine;
using PantryPile.Game.Scenes;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

public class TutorialTests
{
    const string Root = Screen + "/Tutorial";

    static int[] Shown(Harness h) =>
        Tutorial.instance.steps.Select((s, i) => (s, i)).Where(p => p.s.ActiveInHierarchy).Select(p => p.i).ToArray();

    static void Next(Harness h) => h.Tap(Tutorial.instance.steps[Shown(h).Single()].Find("Card/Next")!);

    [Fact]
    public void TheStepsShowOneAtATimeByTheSavedStepAndStayPassedAfterARestart()
    {
        var prefs = new MemoryPreferenceStore();
        var h = GameHarness.StartLevel(prefs);
        int count = Tutorial.instance.steps.Length;
        Assert.InRange(count, 3, 5);
        Assert.Equal([0], Shown(h));
        Assert.False(IsHintShown(h));

        Next(h);
        Assert.Equal(1, Profile.instance.tutorialStep);
        Assert.Contains("\"tutorial\":1", prefs.GetString("Profile"));
        Assert.Equal([1], Shown(h));

        // A restart after passing the first step opens on the second.
        var again = GameHarness.StartLevel(prefs);
        Assert.Equal([1], Shown(again));
        for (int i = 1; i < count; i++) Next(again);
        Assert.Equal(count, Profile.instance.tutorialStep);
        Assert.Empty(Shown(again));

        // Passed for good: neither a later showing of the level screen nor a restart brings a step back.
        var screen = again.Find(Screen);
        screen.SetActive(false);
        again.Frame();
        screen.SetActive(true);
        again.Frame();
        Assert.Empty(Shown(again));
        var third = GameHarness.StartLevel(prefs);
        Assert.Empty(Shown(third));
    }

    [Fact]
    public void AGuidingStepHoldsTheBoardUntilItIsDismissed()
    {
        var h = GameHarness.StartLevel();
        Load(h, Row(A, B, C));
        Pick(h, 0);
        Assert.False(ItemOf(h, 0).isSelected);

        PassTutorial(h);
        Pick(h, 0);
        Assert.True(ItemOf(h, 0).isSelected);
    }

    [Fact]
    public void EveryStepPointsItsHandAtWhatItExplainsAndHasAButton()
    {
        var h = GameHarness.StartLevel();
        var steps = Tutorial.instance.steps;
        Assert.Equal(TutorialScene.Steps.Length, steps.Length);
        for (int i = 0; i < steps.Length; i++)
        {
            Assert.Same(h.Find(Root), steps[i].Parent);
            var hand = steps[i].Find("Hand")!.Require<Image>();
            Assert.Equal("icons/hand", hand.Picture!.Name);
            var label = steps[i].Find("Card/Next/Label")!.Require<Text>();
            Assert.Equal(i == steps.Length - 1 ? "Got it" : "Next", label.Content);
        }
        // The first step shows the board, the second and third the tray, the last the booster buttons.
        var board = h.Find(Screen + "/Board");
        Assert.InRange(Aim(steps[0]).Y, board.WorldPosition.Y, board.WorldPosition.Y + board.Height);
        Assert.InRange(Aim(steps[2]).X, Slot(h, 6).WorldPosition.X, Slot(h, 6).WorldPosition.X + 120);
        Assert.InRange(Aim(steps[3]).Y, Slot(h, 0).WorldPosition.Y + 134, h.Find(Screen + "/Boosters/Shuffle").WorldPosition.Y);
    }

    static Vector2 Aim(Node step) => step.Require<PointingHand>().aim();

    /// <summary>Where the shown hand's fingertip is on the canvas, from the hand's own placement and turn.</summary>
    static Vector2 Fingertip(Node step) => Vector2.Transform(TutorialScene.Fingertip, step.Find("Hand")!.WorldMatrix);

    [Theory]
    [InlineData(0, "Board", 0f, 160f)]
    [InlineData(1, "Tray/ItemPos/Slot3", -250f, -40f)]
    [InlineData(2, "Tray/ItemPos/Slot6", 130f, 0f)]
    [InlineData(3, "Boosters/Shuffle", 240f, -300f)]
    [InlineData(3, "Boosters", -100f, 20f)]
    public void AStepsHandFollowsThePartItShowsWhereverTheScreenPlacesIt(int step, string part, float dx, float dy)
    {
        // The part moves before the step has ever shown: the scene is built, and no frame has run.
        var h = GameHarness.StartMain(Run.Saved(tutorial: step), frames: 0);
        var shown = h.Find(Root + "/Step" + step);
        var spot = Aim(shown);
        h.Find(Screen + "/" + part).LocalPosition += new Vector3(dx, dy, 0);

        // The steps show on the level screen, where the home screen takes a fresh player.
        GameHarness.EnterLevel(h);
        h.Frame();

        Assert.Equal([step], Shown(h));
        var tip = Fingertip(shown);
        Assert.Equal(spot.X + dx, tip.X, 0.01f);
        Assert.Equal(spot.Y + dy, tip.Y, 0.01f);
    }

    /// <summary>Fills the seven slots with seven kinds and lets the loss come.</summary>
    static void FillTray(Harness h)
    {
        Load(h, Row(A, B, C, D, E, F, G));
        PickAndLand(h, 0, 1, 2, 3, 4, 5, 6);
        h.Advance(0.55f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheHintOffersTheExtraSlotOnlyWhileItIsNotTaken(bool extraSlotTaken, bool offered)
    {
        var h = Start();
        if (extraSlotTaken)
        {
            Load(h, Row(A, B, C, D, E, F, G, H));
            TrayMgr.instance.addSlot();
            PickAndLand(h, 0, 1, 2, 3, 4, 5, 6, 7);
            h.Advance(0.55f);
        }
        else FillTray(h);

        Assert.True(IsHintShown(h));
        Assert.Equal(offered, Tutorial.instance.btnAddSlot!.ActiveInHierarchy);
        Assert.Empty(Shown(h));
    }

    [Fact]
    public void TheHintsExtraSlotButtonIsTheBoosterButtonsOffer()
    {
        var h = Start();
        FillTray(h);
        int clicks = 0;
        TrayMgr.instance.btnAddSlot!.OnClick(() => clicks++);
        h.Tap(Tutorial.instance.btnAddSlot!);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ChoosingABoosterHidesTheHintAndANewShowingOfTheScreenHidesItToo()
    {
        var h = Start();
        FillTray(h);
        h.Tap(Screen + "/Boosters/Shuffle");
        Assert.True(h.Scene.Popups.IsOpen("Shuffle"));
        Assert.False(IsHintShown(h));

        Tutorial.instance.gameover();
        Assert.True(IsHintShown(h));
        var tutorial = h.Find(Root);
        tutorial.SetActive(false);
        tutorial.SetActive(true);
        Assert.False(IsHintShown(h));
    }

    [Fact]
    public void ClosingTheHintShowsTheGameOverPopupAndTakesTheHintAway()
    {
        var h = Start();
        FillTray(h);
        if (!h.Scene.Popups.Has("GameOver"))
            h.Scene.Popups.Register("GameOver", new Template("GameOver", () => new Node("GameOver")));

        h.Tap(Root + "/" + Tutorial.HintName + "/Card/Close");
        Assert.True(h.Scene.Popups.IsOpen("GameOver"));
        Assert.False(IsHintShown(h));
    }
}
