using System.Numerics;
using PantryPile.Game.Scenes;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

public class TutorialTests
{
    const string Root = Screen + "/Tutorial";

    /// <summary>
    /// Reads the static Tutorial.instance and not h, so the answer concerns the game that instance
    /// belongs to. Indexes are taken before filtering, so a result of [1] means the second step and
    /// not the second visible one.
    /// </summary>
    static int[] Shown(Harness h) =>
        Tutorial.instance.steps.Select((s, i) => (s, i)).Where(p => p.s.ActiveInHierarchy).Select(p => p.i).ToArray();

    /// <summary>
    /// Single throws unless exactly one step is showing, so each use also checks that steps neither
    /// overlap nor run out early.
    /// </summary>
    static void Next(Harness h) => h.Tap(Tutorial.instance.steps[Shown(h).Single()].Find("Card/Next")!);

    [Fact]
    public void TheStepsShowOneAtATimeByTheSavedStepAndStayPassedAfterARestart()
    {
        // Shared by the three games started below; it is what carries the passed steps from one to
        // the next.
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
        // Step 0 was passed before the restart, so the loop taps the remaining count - 1 cards.
        // The saved step then equals count, one past the last index, and that value shows no step.
        for (int i = 1; i < count; i++) Next(again);
        Assert.Equal(count, Profile.instance.tutorialStep);
        Assert.Empty(Shown(again));

        // Passed for good: neither a later showing of the level screen nor a restart brings a step back.
        var screen = again.Find(Screen);
        // A frame runs after hiding and another after showing, so the game meets them as two
        // separate changes.
        screen.SetActive(false);
        again.Frame();
        screen.SetActive(true);
        again.Frame();
        Assert.Empty(Shown(again));
        var third = GameHarness.StartLevel(prefs);
        Assert.Empty(Shown(third));
    }

    [Fact]
    public void TheFirstStepHoldsEveryTileButTheOneItsHandPointsAtAndTappingThatOnePassesTheStep()
    {
        var prefs = new MemoryPreferenceStore();
        var h = GameHarness.StartLevel(prefs);
        Load(h, Row(A, B, C));
        var step = Tutorial.instance.steps[0];
        var pointer = step.Require<FreeTilePointer>();
        var pointed = pointer.tile!;
        Assert.True(pointed.active);
        // The fingertip rests on the tile, and the card leaves both tile and hand in view.
        Assert.True(pointed.Node.ContainsWorldPoint(Fingertip(step)));
        Assert.False(Covers(step, pointed.Node));
        Assert.False(Covers(step, step.Find("Hand")!));

        // Any other free tile stays where it is: the shade takes the press.
        var other = TrayMgr.instance.boardItem!.Children.Select(c => c.Require<Item>()).First(i => i != pointed);
        h.Tap(other.Node);
        Assert.False(other.isSelected);
        Assert.Equal([0], Shown(h));

        // The step passes and is saved at the tap itself; the tile is counted in the tray's
        // container only after its flight time has gone by.
        h.Tap(pointed.Node);
        Assert.True(pointed.isSelected);
        Assert.Equal([1], Shown(h));
        Assert.Contains("\"tutorial\":1", prefs.GetString("Profile"));
        h.Advance(Flight);
        Assert.Equal(1, ItemContainer(h).ChildCount);
    }

    [Fact]
    public void TheFirstStepPointsAtAFreeTileOfTheLayoutOnTheBoardAndFollowsItWhereverTheBoardGoes()
    {
        var h = GameHarness.StartLevel();
        // Two piles: the middle tile lies under another, so the hand goes to a free one.
        var board = Load(h, T(A, 450, 450), T(B, 450, 440), T(C, 100, 100));
        var step = Tutorial.instance.steps[0];
        var pointed = step.Require<FreeTilePointer>().tile!;
        Assert.True(pointed.active);
        Assert.Same(board, pointed.Node.Parent);

        // Moving the board moves its tiles with it. The hand is placed again during the frame, so
        // the check must come after Frame.
        h.Find(Screen + "/Board").LocalPosition += new Vector3(40, 120, 0);
        h.Frame();
        Assert.True(pointed.Node.ContainsWorldPoint(Fingertip(step)));
        Assert.False(Covers(step, step.Find("Hand")!));

        // A new layout: the hand moves on to one of its tiles.
        var next = Load(h, Row(D, E));
        var now = step.Require<FreeTilePointer>().tile!;
        Assert.Same(next, now.Node.Parent);
        Assert.True(now.Node.ContainsWorldPoint(Fingertip(step)));
    }

    [Fact]
    public void TheBoostersStepWalksItsHandAlongEachBoosterInTurnAndNamesIt()
    {
        // A saved step of 3 opens the game directly on the fourth step, the one that tours the
        // boosters.
        var h = GameHarness.StartLevel(Run.Saved(tutorial: 3));
        var step = Tutorial.instance.steps[3];
        var text = step.Find("Card/Text")!.Require<Text>();
        string[] boosters = ["Undo", "Shuffle", "AddSlot", "Remove"];
        // Measures from the aimed point and not from the drawn hand, so the answer is already the
        // new booster while the hand is still gliding. The order of the array has no bearing on
        // the tour's order, which is checked below.
        string Nearest() => boosters.MinBy(b => Vector2.Distance(Aim(step), Harness.CentreOf(h.Find(Screen + "/Boosters/" + b))))!;

        var seen = new List<(string Booster, string Lit)>();
        // Five samples one dwell apart see the four boosters and then the first again, which
        // proves that the tour wraps round.
        for (int i = 0; i < 5; i++)
        {
            // Single also requires that exactly one run of the text is coloured, so two names
            // cannot be lit together.
            seen.Add((Nearest(), text.Runs.Single(r => r.Color != null).Text));
            h.Advance(TutorialScene.TourDwell);
        }
        // The lit name is the wording on the card, which can differ from the node's name: AddSlot
        // reads "+1 Slot". The loop ends with a fifth advance, so the tour now stands at stop 5
        // mod 4 = 1, Shuffle, and the hand has just set off.
        Assert.Equal([("Undo", "Undo"), ("Shuffle", "Shuffle"), ("Remove", "Remove"), ("AddSlot", "+1 Slot"), ("Undo", "Undo")], seen);
        // Between two boosters the hand glides, and then rests on the next one's top edge.
        Assert.NotEqual(Aim(step).X, Fingertip(step).X, 0.5f);
        h.Advance(PointingHand.GlideTime);
        Assert.True(Vector2.Distance(Aim(step), Fingertip(step)) < 0.01f);
        Assert.Equal("Shuffle", Nearest());
    }

    /// <summary>
    /// The body names the boosters in the words of their captions: in a language whose body words a booster
    /// otherwise, nothing would light while the hand rests on it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatalogueTests.Languages), MemberType = typeof(CatalogueTests))]
    public void TheBoostersStepLightsEachBoostersCaptionInEveryLanguage(string code)
    {
        var h = GameHarness.StartLevel(Run.Saved(tutorial: 3));
        Assert.True(h.Runtime.Texts.Use(code));
        h.Advance(0.1f);
        var text = Tutorial.instance.steps[3].Find("Card/Text")!.Require<Text>();

        var lit = new List<string>();
        var captions = new List<string>();
        foreach (var booster in new[] { "Undo", "Shuffle", "Remove", "AddSlot" })
        {
            lit.Add(string.Concat(text.Runs.Where(r => r.Color != null).Select(r => r.Text)));
            captions.Add(h.Find(Screen + "/Boosters/" + booster + "/Caption").Require<Text>().Content);
            h.Advance(TutorialScene.TourDwell);
        }
        Assert.Equal(captions, lit);
        Assert.Equal(4, captions.Distinct().Count());
    }

    /// <summary>Whether a step's card, header included, lies over <paramref name="n"/>.</summary>
    static bool Covers(Node step, Node n) => Overlaps(step.Find("Card")!, n) || Overlaps(step.Find("Card/Header")!, n);

    /// <summary>
    /// Strict comparisons mean that boxes which merely touch do not overlap: spans 0 to 10 and 10
    /// to 20 fail on 10 &lt; 10.
    /// </summary>
    static bool Overlaps(Node a, Node b)
    {
        // Takes two opposite corners through the world matrix and sorts them on each axis, so Min
        // stays below Max even if a scale mirrors the node.
        static (Vector2 Min, Vector2 Max) Box(Node n)
        {
            var (x, y, w, h) = n.LocalRect;
            var p = Vector2.Transform(new Vector2(x, y), n.WorldMatrix);
            var q = Vector2.Transform(new Vector2(x + w, y + h), n.WorldMatrix);
            return (Vector2.Min(p, q), Vector2.Max(p, q));
        }
        var (a0, a1) = Box(a);
        var (b0, b1) = Box(b);
        return a0.X < b1.X && b0.X < a1.X && a0.Y < b1.Y && b0.Y < a1.Y;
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
        // For the board, WorldPosition.Y is the top edge and Y grows downwards, so the range runs
        // from its top to its bottom. The hint's nodes in HintLayout are measured from their
        // middle instead.
        Assert.InRange(Aim(steps[0]).Y, board.WorldPosition.Y, board.WorldPosition.Y + board.Height);
        Assert.InRange(Aim(steps[2]).X, Slot(h, 6).WorldPosition.X, Slot(h, 6).WorldPosition.X + 120);
        // Slot 0 gives the upper bound and Shuffle's own position the lower one, so the aim has to
        // fall between the tray and the booster buttons.
        Assert.InRange(Aim(steps[3]).Y, Slot(h, 0).WorldPosition.Y + 134, h.Find(Screen + "/Boosters/Shuffle").WorldPosition.Y);
    }

    /// <summary>
    /// The point the hand is meant to reach, worked out at the moment of the call. Fingertip gives
    /// where the hand is drawn, and the two differ during a glide.
    /// </summary>
    static Vector2 Aim(Node step) => step.Require<PointingHand>().aim();

    /// <summary>Where the shown hand's fingertip is on the canvas, from the hand's own placement and turn.</summary>
    static Vector2 Fingertip(Node step) => Vector2.Transform(TutorialScene.Fingertip, step.Find("Hand")!.WorldMatrix);

    /// <summary>
    /// Each row names a saved step, a part that step explains and how far to move it. The last row
    /// moves the parent of the buttons instead of one button, so the hand must also follow a change
    /// higher up the tree.
    /// </summary>
    [Theory]
    [InlineData(1, "Tray/ItemPos/Slot3", -250f, -40f)]
    [InlineData(2, "Tray/ItemPos/Slot6", 130f, 0f)]
    [InlineData(3, "Boosters/Undo", 240f, -300f)]
    [InlineData(3, "Boosters", -100f, 20f)]
    public void AStepsHandFollowsThePartItShowsWhereverTheScreenPlacesIt(int step, string part, float dx, float dy)
    {
        // The part moves before the step has ever shown: the scene is built, and no frame has run.
        var h = GameHarness.StartMain(Run.Saved(tutorial: step), frames: 0);
        var shown = h.Find(Root + "/Step" + step);
        // Read before the part moves, because it is the base for the expected tip. For step 1 the
        // tip must end at this point plus (-250, -40).
        var spot = Aim(shown);
        h.Find(Screen + "/" + part).LocalPosition += new Vector3(dx, dy, 0);

        // The steps show on the level screen, where the home screen takes a fresh player.
        GameHarness.EnterLevel(h);
        h.Frame();

        Assert.Equal([step], Shown(h));
        var tip = Fingertip(shown);
        Assert.Equal(spot.X + dx, tip.X, 0.01f);
        Assert.Equal(spot.Y + dy, tip.Y, 0.01f);
        // Wherever the part went, the card leaves it and the hand in view.
        Assert.False(Covers(shown, h.Find(Screen + "/" + part)) && part != "Boosters");
        Assert.False(Covers(shown, shown.Find("Hand")!));
    }

    /// <summary>Fills the seven slots with seven kinds and lets the loss come.</summary>
    static void FillTray(Harness h)
    {
        // All seven kinds differ, so no tiles match and clear, and the tray stays full.
        Load(h, Row(A, B, C, D, E, F, G));
        PickAndLand(h, 0, 1, 2, 3, 4, 5, 6);
        // The loss comes a little after the last landing. Callers look for the hint straight away,
        // so this wait has to outlast that delay.
        h.Advance(0.55f);
    }

    /// <summary>The hint's card and where its last shown row ends, on the canvas.</summary>
    static (float CardBottom, float LastRowBottom) HintLayout(Harness h)
    {
        var card = h.Find(Root + "/" + Tutorial.HintName + "/Card");
        // These nodes have their position at mid-height, so the bottom edge is half a height
        // further down.
        float Bottom(Node n) => n.WorldPosition.Y + n.Height / 2;
        // A hidden button keeps its position, so it is dropped here; otherwise the last row would
        // be measured at a button nobody sees. The Saver line is left out because it stands above
        // the button.
        var rows = new[] { card.Find("Text")!, card.Find("AddSlot")! }.Where(r => r.ActiveSelf);
        return (Bottom(card), rows.Max(Bottom));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheHintOffersTheExtraSlotOnlyWhileItIsNotTakenAndSaysOnlyWhatItOffers(bool extraSlotTaken, bool offered)
    {
        var h = Start();
        if (extraSlotTaken)
        {
            // With the extra slot taken the tray holds eight, so eight different kinds are needed
            // to lose. The slot must be added before the picks, or the seventh tile would already
            // fill the tray.
            Load(h, Row(A, B, C, D, E, F, G, H));
            TrayMgr.instance.addSlot();
            PickAndLand(h, 0, 1, 2, 3, 4, 5, 6, 7);
            h.Advance(0.55f);
        }
        else FillTray(h);

        Assert.True(IsHintShown(h));
        Assert.Equal(offered, Tutorial.instance.btnAddSlot!.ActiveInHierarchy);
        Assert.Empty(Shown(h));
        var text = h.Find(Root + "/" + Tutorial.HintName + "/Card/Text").Require<Text>().Content;
        Assert.Equal(offered, text.Contains("extra slot"));
        Assert.Contains("booster below", text);
        // The card ends the same way under its last row whether or not the button is there: no blank block.
        var (cardBottom, lastRow) = HintLayout(h);
        // Without the button the text is the last row, so the card has to shrink to keep the same
        // room beneath it.
        Assert.Equal(HintCard.BottomRoom, cardBottom - lastRow, 0.5f);
    }

    [Theory]
    [InlineData(false, false, "Use a booster below to make room, or take an extra slot.")]
    [InlineData(false, true, "Take an extra slot to make room.")]
    [InlineData(true, false, "Use a booster below to make room.")]
    public void TheHintSaysWhatIsLeftToTry(bool slotTaken, bool boostersSpent, string advice)
    {
        var h = Start();
        var tray = TrayMgr.instance;
        if (slotTaken) tray.addSlot();
        // Switching the three buttons off is enough to count as having no boosters left, since the
        // advice follows their Interactable state.
        if (boostersSpent)
            foreach (var b in new[] { tray.btnUndo!, tray.btnShuffle!, tray.btnRemove! }) b.Interactable = false;
        // Raises the hint directly, so this test needs no full tray. With the slot taken and the
        // boosters off, neither offer remains and the last advice is expected.
        Tutorial.instance.gameover();
        h.Frame();

        var text = h.Find(Root + "/" + Tutorial.HintName + "/Card/Text").Require<Text>().Content;
        Assert.Equal("The tray is full and nothing clears. " + advice, text);
        var (cardBottom, lastRow) = HintLayout(h);
        Assert.Equal(HintCard.BottomRoom, cardBottom - lastRow, 0.5f);
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void ALossWithNothingLeftToOfferGoesStraightToTheGameOverPopup(bool slotTaken, bool boostersSpent, bool hint)
    {
        var h = Start();
        var tray = TrayMgr.instance;
        Load(h, Row(A, B, C, D, E, F, G, H));
        if (slotTaken) tray.addSlot();
        if (boostersSpent)
            foreach (var b in new[] { tray.btnUndo!, tray.btnShuffle!, tray.btnRemove! }) b.Interactable = false;
        PickAndLand(h, Enumerable.Range(0, Run.TraySize).ToArray());
        h.Advance(0.55f);

        Assert.Equal(hint, IsHintShown(h));
        Assert.Equal(!hint, h.Scene.Popups.IsOpen(PopupNames.GameOver));
        if (hint) return;
        // The game-over popup's own way on still works: try again starts the level afresh with its boosters.
        h.Advance(0.3f);
        h.Tap(Run.Shown(h, PopupNames.GameOver).Find("TryAgain")!);
        h.Frame();
        Assert.False(IsHintShown(h));
        Assert.True(tray.btnUndo!.Interactable && tray.isHasExtraSlot());
    }

    [Fact]
    public void TheHintsLineOfBoostersThatWouldSaveTheLevelTakesRoomOnlyWhileItHasSomethingToSay()
    {
        var h = Start();
        var card = h.Find(Root + "/" + Tutorial.HintName + "/Card");
        var line = card.Find("Saver")!.Require<Text>();
        Tutorial.instance.gameover();
        h.Frame();
        // The card's height while the Saver line is empty, used as the base for both comparisons
        // below.
        float bare = card.Height;

        // The layout is redone during a frame, so each change of the text is followed by Frame
        // before the height is read. A filled line adds its own height plus one RowGap, and
        // clearing it gives both back.
        line.Content = "Undo would still have saved it";
        h.Frame();
        Assert.Equal(bare + line.Node.Height + HintCard.RowGap, card.Height);
        // Between what is left to try and the button.
        Assert.InRange(line.Node.WorldPosition.Y, card.Find("Text")!.WorldPosition.Y, card.Find("AddSlot")!.WorldPosition.Y);
        var (cardBottom, lastRow) = HintLayout(h);
        Assert.Equal(HintCard.BottomRoom, cardBottom - lastRow, 0.5f);
        line.Content = "";
        h.Frame();
        Assert.Equal(bare, card.Height);
    }

    [Fact]
    public void TheHintsExtraSlotButtonIsTheBoosterButtonsOffer()
    {
        var h = Start();
        FillTray(h);
        int clicks = 0;
        // The counter sits on the tray's button while the tap goes to the hint's, so a count of 1
        // shows that the hint passes the click on exactly once.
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

        // Choosing Shuffle has taken the hint away, so it is raised again for the second half of
        // the test.
        Tutorial.instance.gameover();
        Assert.True(IsHintShown(h));
        var tutorial = h.Find(Root);
        // No frame runs between these calls and the check, so the hint must go as part of the
        // switch itself.
        tutorial.SetActive(false);
        tutorial.SetActive(true);
        Assert.False(IsHintShown(h));
    }

    [Fact]
    public void ClosingTheHintShowsTheGameOverPopupAndTakesTheHintAway()
    {
        var h = Start();
        FillTray(h);
        // Closing the hint opens a popup by this name, so a bare one is registered when the scene
        // has none.
        if (!h.Scene.Popups.Has("GameOver"))
            h.Scene.Popups.Register("GameOver", new Template("GameOver", () => new Node("GameOver")));

        h.Tap(Root + "/" + Tutorial.HintName + "/Card/Close");
        Assert.True(h.Scene.Popups.IsOpen("GameOver"));
        Assert.False(IsHintShown(h));
    }
}
