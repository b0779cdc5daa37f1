/*
 * Exercises the booster offers of a level from the player's side: press a booster, then use a
 * saved one, watch an ad or refuse, and check the tray, counters, stored profile, stars and
 * game-over hint. A test starts the game through Start, usually lays out and picks tiles with the
 * Board helpers, opens a popup with Offer and then moves the harness clock by hand. Ads do nothing
 * until the test tells FakeAds how the load and the show went. Results are read from the scene and
 * from the game's singletons (Profile, TrayMgr, MainGame), so these must belong to the harness
 * started last.
 */
using PantryPile.Platform;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>
/// Timing is checked by stopping just short of the one-second delay and then stepping just past it,
/// for example 0.9 s and another 0.15 s. Changing that delay in the game therefore breaks the tests
/// that use literal times, while those written with SkillOffer.Delay follow it.
/// </summary>
public class OfferTests
{
    /// <summary>A counted booster: its button on the level screen, its offer popup and what it counts.</summary>
    public static TheoryData<string, string, Skills> Counted => new()
    {
        { "Shuffle", "Shuffle", Skills.shuffle },
        { "Undo", "Return", Skills.retry },
        { "Remove", "RemoveCard", Skills.remove },
    };

    /// <summary>"Main" with the tutorial passed, the given saved booster counts and an ads network the test answers.</summary>
    static (Harness H, FakeAds Ads) Start(string skills = "[0,0,0]")
    {
        // The fake replaces the ads service while the level starts, so the offers talk to the same
        // object the test gets back and answers through.
        var ads = new FakeAds();
        var h = GameHarness.StartLevel(Run.Saved(skills: skills), r => r.SetService<IAdsService>(ads));
        PassTutorial(h);
        return (h, ads);
    }

    /// <summary>Presses a booster button and lets its offer scale in.</summary>
    static Node Offer(Harness h, string button, string popup)
    {
        // The 0.3 s covers the popup's opening animation, and callers that measure time have to
        // count it. Run.Shown then hands back the popup's node, on which the tests look up Use,
        // Ads and the refusal buttons.
        h.Tap(Screen + "/Boosters/" + button);
        h.Advance(0.3f);
        return Run.Shown(h, popup);
    }

    /// <summary>
    /// The badge shows saved uses plus the level's own use: with 2 saved and an allowance of 1 it
    /// reads "3".
    /// </summary>
    static string Counter(Harness h, string button) => h.Find(Screen + "/Boosters/" + button + "/Badge/Count").Require<Text>().Content;
    static bool Interactable(Harness h, string button) => h.Find(Screen + "/Boosters/" + button).Require<Button>().Interactable;
    static bool Waiting(Harness h) => h.Find("Canvas/Overlays/PleaseWait").ActiveSelf;
    /// <summary>
    /// Uses kept in the player's profile, which outlast the level. They are spent before the
    /// level's own use.
    /// </summary>
    static int Saved(Skills skill) => Profile.instance.getSkillValue(skill);
    /// <summary>
    /// The level's own use of a booster, 1 at the start and spent through an ad. The enum's number
    /// is the index into the array, the same order as in the saved "[shuffle,retry,remove]" list.
    /// </summary>
    static int Allowance(Skills skill) => TrayMgr.instance.skillValues[(int)skill];

    /// <summary>The ads network loads the requested ad and reports it shown to the end.</summary>
    static void WatchToTheEnd(FakeAds ads)
    {
        // An ad must already have been requested by tapping Ads. No time passes here, so a caller
        // waiting for a booster still has to advance past the delay.
        ads.Loaded();
        ads.FinishShow(AdCompletion.COMPLETED);
    }

    /// <summary>
    /// Runs once per row of Counted. Three uses are saved for the booster under test and none for
    /// the others, so an offer that read the wrong index would show the ad button and fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counted))]
    public void OnlyTheSavedCountDecidesBetweenTheUseButtonAndTheAd(string button, string popup, Skills skill)
    {
        var (h, _) = Start(skill switch { Skills.shuffle => "[3,0,0]", Skills.retry => "[0,3,0]", _ => "[0,0,3]" });
        var withSaved = Offer(h, button, popup);
        Assert.True(withSaved.Find("Use")!.ActiveSelf);
        Assert.False(withSaved.Find("Ads")!.ActiveSelf);
        // The first popup has to be closed and faded out before the same booster is pressed again,
        // otherwise the second lookup could find the old one.
        withSaved.Require<CountedSkillOffer>().close();
        h.Advance(0.3f);

        // Nothing saved: the level's own use does not count, the offer is the ad.
        Profile.instance.addSkillValue(skill, -3);
        // The allowance is still 1 although nothing is saved, which shows that the switch to the
        // ad depends on the saved count alone.
        Assert.Equal(1, Allowance(skill));
        var without = Offer(h, button, popup);
        Assert.False(without.Find("Use")!.ActiveSelf);
        Assert.True(without.Find("Ads")!.ActiveSelf);
    }

    [Fact]
    public void CloseOnNoPopupOrTwiceHidesNothingMore()
    {
        var (h, _) = Start();
        // A popup component placed outside any popup has nothing to hide: the screen around it stays.
        var stray = h.Find("Canvas/Screens").AddComponent(new RemoveCard());
        // Closing must look for a popup that holds the component and do nothing when there is
        // none. Hiding the component's own node instead would take the whole screen away.
        stray.close();
        h.Advance(0.3f);
        Assert.True(h.Find("Canvas/Screens").ActiveInHierarchy);
        Assert.False(h.Find("Canvas").IsDestroyed);

        // A second close while the first is fading out starts no other hide.
        var offer = Offer(h, "Remove", "RemoveCard").Require<CountedSkillOffer>();
        // Both calls come with no time between them, so the second arrives during the fade. After
        // 0.3 s the popup is destroyed and the open list is empty.
        offer.close();
        offer.close();
        h.Advance(0.3f);
        Assert.True(offer.Node.IsDestroyed);
        Assert.Empty(h.Scene.Popups.Open);
    }

    [Theory]
    [MemberData(nameof(Counted))]
    public void ASavedUseClosesTheOfferAtOnceAndTheBoosterRunsASecondLater(string button, string popup, Skills skill)
    {
        var (h, ads) = Start("[2,2,2]");
        Load(h, Row(A, B, C, D, E, F));
        // Three tiles of different kinds give undo and remove something to act on, and the other
        // three stay on the board for shuffle.
        PickAndLand(h, 0, 1, 2);
        Assert.Equal("3", Counter(h, button));

        Offer(h, button, popup);
        h.Tap(Run.Shown(h, popup).Find("Use")!);
        // The popup no longer counts as open right after the tap, before any time has passed.
        Assert.Null(Run.Popup(h, popup));

        h.Advance(0.9f);
        // At 0.9 s nothing is spent yet: the count goes when the booster runs, not when Use is
        // tapped.
        Assert.Equal((2, 1), (Saved(skill), Allowance(skill)));
        Assert.Equal("3", Counter(h, button));

        h.Advance(0.15f);
        // At 1.05 s one saved use is gone and the allowance is untouched, so the badge falls from
        // 3 to 2.
        Assert.Equal((1, 1), (Saved(skill), Allowance(skill)));
        Assert.Equal("2", Counter(h, button));
        Assert.True(Interactable(h, button));
        // A saved use must not request an ad. The stored list is checked next: spending an undo,
        // index 1, has to leave [2,1,2].
        Assert.Empty(ads.Loads);
        // The stored profile holds the spent use already.
        Assert.Contains("\"skills\":[" + string.Join(",", Enumerable.Range(0, 3).Select(k => k == (int)skill ? 1 : 2)) + "]", h.Prefs.Values["Profile"]);
    }

    [Theory]
    [MemberData(nameof(Counted))]
    public void AnAdShownGrantsOneRunASecondAfterItsReportAndThenTheButtonIsSpent(string button, string popup, Skills skill)
    {
        var (h, ads) = Start();
        Load(h, Row(A, B, C, D, E, F));
        PickAndLand(h, 0, 1, 2);

        Offer(h, button, popup);
        h.Tap(Run.Shown(h, popup).Find("Ads")!);
        Assert.Null(Run.Popup(h, popup));
        Assert.True(Waiting(h));
        // Past the first recorded call, exactly one load is expected, so a second request or an
        // early show would fail here.
        Assert.Equal(["Load Interstitial_Android"], ads.Calls.Skip(1));

        // Loading alone earns nothing. Two seconds pass with the overlay still up and the
        // allowance at 1, because the delay starts from the report that the ad was shown.
        ads.Loaded();
        h.Advance(2f);
        Assert.True(Waiting(h));
        Assert.Equal(1, Allowance(skill));

        // A skipped ad still earns the booster: the grant depends on the ad having been shown, not
        // on it being watched to the end.
        ads.FinishShow(AdCompletion.SKIPPED);
        Assert.False(Waiting(h));
        h.Advance(0.95f);
        Assert.Equal(1, Allowance(skill));
        Assert.Equal("1", Counter(h, button));

        h.Advance(0.1f);
        // With nothing saved, the ad spends the level's own use. Both counts are now 0, which is
        // what turns the button off.
        Assert.Equal((0, 0), (Saved(skill), Allowance(skill)));
        Assert.Equal("0", Counter(h, button));
        Assert.False(Interactable(h, button));
    }

    [Fact]
    public void EachBoosterDoesItsWorkWhenItsSecondIsUp()
    {
        // Shuffle and undo have one saved use and remove has none, so the one run covers both ways
        // of paying.
        var (h, ads) = Start("[1,1,0]");
        var board = Load(h, Row(A, B, C, D, E, F, G, H));
        PickAndLand(h, 7, 6, 5, 4);

        // Undo: the last picked tile comes back.
        Offer(h, "Undo", "Return");
        h.Tap(Run.Shown(h, "Return").Find("Use")!);
        // Just before the second is up the tray still holds four tiles. The further 0.5 s lets the
        // booster run and the tiles finish moving, a pattern repeated for all three boosters here.
        h.Advance(0.95f);
        Assert.Equal(4, ItemContainer(h).ChildCount);
        h.Advance(0.5f);
        Assert.Equal([7, 6, 5], TrayOrder(h));
        Assert.Same(board, Tile(h, 4).Parent);

        // Remove three: the right-hand end of the tray goes to the markers, for an ad.
        Offer(h, "Remove", "RemoveCard");
        h.Tap(Run.Shown(h, "RemoveCard").Find("Ads")!);
        WatchToTheEnd(ads);
        h.Advance(0.95f);
        Assert.Equal(3, ItemContainer(h).ChildCount);
        h.Advance(0.5f);
        Assert.Equal(0, ItemContainer(h).ChildCount);
        // After the undo the tray reads 7, 6, 5, so the three removed tiles empty it. Tile 5 was
        // picked last, and it lands on the first marker.
        Assert.Equal(Marker(h, 0).WorldPosition, Tile(h, 5).WorldPosition);

        // Shuffle: the board's tiles trade places.
        var before = board.Children.Select(t => t.WorldPosition).ToArray();
        Offer(h, "Shuffle", "Shuffle");
        h.Tap(Run.Shown(h, "Shuffle").Find("Use")!);
        h.Advance(0.95f);
        Assert.Equal(before, board.Children.Select(t => t.WorldPosition));
        h.Advance(0.5f);
        Assert.NotEqual(before, board.Children.Select(t => t.WorldPosition));
        // Sorted by X and then Y, the places must match exactly: a shuffle hands the existing
        // places out again and neither adds nor loses one.
        Assert.Equal(before.OrderBy(p => p.X).ThenBy(p => p.Y), board.Children.Select(t => t.WorldPosition).OrderBy(p => p.X).ThenBy(p => p.Y));
    }

    /// <summary>
    /// The last value picks the stage that fails: true fails the load, false loads the ad and then
    /// fails its show. Both must end in the same state.
    /// </summary>
    [Theory]
    [InlineData("Remove", "RemoveCard", Skills.remove, true)]
    [InlineData("Remove", "RemoveCard", Skills.remove, false)]
    [InlineData("Shuffle", "Shuffle", Skills.shuffle, true)]
    [InlineData("Undo", "Return", Skills.retry, false)]
    public void AnAdThatFailsHidesTheOverlayAndChangesNothing(string button, string popup, Skills skill, bool failsToLoad)
    {
        var (h, ads) = Start();
        var board = Load(h, Row(A, B, C, D, E));
        PickAndLand(h, 0, 1);
        var places = board.Children.Select(t => t.WorldPosition).ToArray();
        // A snapshot of the stored profile text, so that any write that changes it is caught, not
        // just one to the booster counts.
        string stored = h.Prefs.Values["Profile"];

        Offer(h, button, popup);
        h.Tap(Run.Shown(h, popup).Find("Ads")!);
        if (failsToLoad) ads.FailLoad(AdLoadError.NO_FILL, "No ad to show");
        else
        {
            ads.Loaded();
            ads.FailShow(AdShowError.VIDEO_PLAYER_ERROR, "The player broke");
        }
        Assert.False(Waiting(h));
        // Two seconds is well past the booster delay, so a run scheduled by mistake would have
        // happened before the checks below.
        h.Advance(2f);

        Assert.Equal(1, Allowance(skill));
        Assert.Equal("1", Counter(h, button));
        Assert.True(Interactable(h, button));
        Assert.Equal(stored, h.Prefs.Values["Profile"]);
        Assert.Equal(places, board.Children.Select(t => t.WorldPosition));
        Assert.Equal([0, 1], TrayOrder(h));
        Assert.Empty(h.Scene.Popups.Open);
    }

    [Fact]
    public void OneSavedUseThenTheLevelOneForAnAdThenTheButtonIsDead()
    {
        // One saved remove and the level's own one make the badge read "2". The two are spent in
        // that order, the second for an ad.
        var (h, ads) = Start("[0,0,1]");
        Load(h, Row(A, B, C, D, E));
        Assert.Equal("2", Counter(h, "Remove"));

        Offer(h, "Remove", "RemoveCard");
        h.Tap(Run.Shown(h, "RemoveCard").Find("Use")!);
        h.Advance(1.05f);
        Assert.Equal("1", Counter(h, "Remove"));
        Assert.True(Interactable(h, "Remove"));

        var second = Offer(h, "Remove", "RemoveCard");
        // The badge still reads "1" here, but that is the level's own use, so the offer has no Use
        // button showing.
        Assert.False(second.Find("Use")!.ActiveSelf);
        h.Tap(second.Find("Ads")!);
        WatchToTheEnd(ads);
        h.Advance(1.05f);
        Assert.Equal("0", Counter(h, "Remove"));
        Assert.False(Interactable(h, "Remove"));
        // The other counters were refreshed too and are untouched.
        Assert.Equal(("1", "1"), (Counter(h, "Shuffle"), Counter(h, "Undo")));

        // A dead button opens nothing.
        h.Tap(Screen + "/Boosters/Remove");
        Assert.Null(Run.Popup(h, "RemoveCard"));
    }

    [Fact]
    public void TwoSavedUsesAreStoredOneByOneAndLeavingTheLevelKeepsNone()
    {
        var (h, _) = Start("[2,0,0]");
        Load(h, Row(A, B, C, D, E, F));
        Assert.Equal("3", Counter(h, "Shuffle"));

        // Each pass uses one saved shuffle and then compares the badge with the stored list. The
        // badge stays one ahead because it includes the level's own use: "2" with 1 stored, "1"
        // with 0 stored.
        foreach (var (shown, stored) in new[] { ("2", "[1,0,0]"), ("1", "[0,0,0]") })
        {
            h.Tap(Offer(h, "Shuffle", "Shuffle").Find("Use")!);
            h.Advance(1.05f);
            Assert.Equal(shown, Counter(h, "Shuffle"));
            Assert.Contains("\"skills\":" + stored, h.Prefs.Values["Profile"]);
        }
        // The level's own use is left, so the button still works, but only for an ad now.
        Assert.True(Interactable(h, "Shuffle"));
        Assert.False(Offer(h, "Shuffle", "Shuffle").Find("Use")!.ActiveSelf);
        Run.Shown(h, "Shuffle").Require<CountedSkillOffer>().close();

        MainGame.instance.quit();
        // Quitting goes through a screen change, so the test runs on until the move from MainGame
        // to Home has been sent and the curtain is shut. Only then is it clear that leaving gave
        // no uses back.
        Run.UntilCurtainShut(h, () => h.Scene.Flow.Sent.Contains(("MainGame", "Home", "")), "the way home");
        Assert.Equal(0, Saved(Skills.shuffle));
        Assert.Equal("1", Counter(h, "Shuffle"));
        Assert.Contains("\"skills\":[0,0,0]", h.Prefs.Values["Profile"]);
    }

    [Fact]
    public void TheSecondBeforeABoosterIsRealTimeAndRunsWithTheGameClockStopped()
    {
        var (h, ads) = Start("[0,1,0]");
        Load(h, Row(A, B, C, D, E));
        PickAndLand(h, 0, 1);
        // Stopped once the tiles have landed. From here on the offers must open, and their delay
        // must run, without the game clock.
        h.Runtime.Clock.TimeScale = 0;

        h.Tap(Offer(h, "Undo", "Return").Find("Use")!);
        h.Advance(1.05f);
        Assert.Equal([0], TrayOrder(h));

        h.Tap(Offer(h, "Remove", "RemoveCard").Find("Ads")!);
        WatchToTheEnd(ads);
        h.Advance(1.05f);
        // The wait after an ad must be real time as well. Only the spent count is checked for this
        // booster, not where the tile went.
        Assert.Equal(0, Allowance(Skills.remove));
        Assert.Equal("0", Counter(h, "Remove"));
    }

    [Fact]
    public void TheExtraSlotIsOfferedForAnAdOnlyAndOpensTheMomentTheAdIsShown()
    {
        // Five saved uses of each counted booster must not lead to a Use button here, since the
        // extra slot has no saved count. They must also still be there at the end.
        var (h, ads) = Start("[5,5,5]");
        var offer = Offer(h, "AddSlot", "AddSlot");
        Assert.Null(offer.Find("Use"));
        Assert.True(offer.Find("Ads")!.ActiveSelf);

        h.Tap(offer.Find("Ads")!);
        Assert.True(Waiting(h));
        ads.Loaded();
        Assert.Equal(7, Run.TraySize);
        ads.FinishShow(AdCompletion.COMPLETED);

        // No time is advanced after the ad's report, so the slot has to open within that call,
        // unlike the counted boosters with their one-second wait. The button goes as well, as the
        // slot is now taken.
        Assert.Equal(8, Run.TraySize);
        Assert.False(h.Find(Screen + "/Boosters/AddSlot").ActiveSelf);
        Assert.False(Waiting(h));
        Assert.Equal([5, 5, 5], Enumerable.Range(0, 3).Select(k => Saved((Skills)k)));
    }

    [Fact]
    public void TheExtraSlotStaysShutWhenTheAdFails()
    {
        var (h, ads) = Start();
        h.Tap(Offer(h, "AddSlot", "AddSlot").Find("Ads")!);
        ads.FailLoad(AdLoadError.TIMEOUT, "Too slow");
        // Waits beyond the booster delay to show that the slot does not open late either. The
        // button stays, so the player can try again.
        h.Advance(1.5f);
        Assert.Equal(7, Run.TraySize);
        Assert.True(h.Find(Screen + "/Boosters/AddSlot").ActiveSelf);
        Assert.False(Waiting(h));
    }

    [Theory]
    [InlineData("Shuffle", "Shuffle", "NoThanks")]
    [InlineData("Undo", "Return", "Close")]
    [InlineData("Remove", "RemoveCard", "NoThanks")]
    [InlineData("AddSlot", "AddSlot", "Close")]
    [InlineData("AddSlot", "AddSlot", "NoThanks")]
    public void SayingNoOnlyClosesTheOffer(string button, string popup, string refusal)
    {
        // Shuffle and remove have a saved use and undo has none, so refusals are tried on offers
        // with a Use button as well as on those for an ad.
        var (h, ads) = Start("[1,0,1]");
        Load(h, Row(A, B, C, D));
        PickAndLand(h, 0, 1);
        string stored = h.Prefs.Values["Profile"];

        h.Tap(Offer(h, button, popup).Find(refusal)!);
        Assert.Null(Run.Popup(h, popup));
        h.Advance(2f);

        Assert.Empty(h.Scene.Popups.Open);
        // All three allowances are still 1 after two seconds, so a refusal neither spends a use
        // nor leaves one scheduled.
        Assert.Equal([1, 1, 1], TrayMgr.instance.skillValues);
        Assert.Equal(7, Run.TraySize);
        Assert.Equal(stored, h.Prefs.Values["Profile"]);
        Assert.Equal([0, 1], TrayOrder(h));
        Assert.Empty(ads.Loads);
        Assert.False(Waiting(h));
        // A tray with room has no loss to bring back; a refusal costs no star.
        Assert.False(IsHintShown(h));
        Assert.Equal(3, MainGame.instance.star);
    }

    [Fact]
    public void TheBoosterStillRunsWhenAnotherOfferIsOpenByThen()
    {
        var (h, _) = Start("[0,1,1]");
        Load(h, Row(A, B, C, D));
        PickAndLand(h, 0, 1);

        h.Tap(Offer(h, "Undo", "Return").Find("Use")!);
        // 0.2 s, the 0.3 s inside Offer and the 0.7 s below add up to 1.2 s since Use was tapped.
        // The undo thus falls due while the remove offer is open, and must neither be dropped nor
        // close that offer.
        h.Advance(0.2f);
        Offer(h, "Remove", "RemoveCard");
        h.Advance(0.7f);

        Assert.Equal([0], TrayOrder(h));
        Assert.Equal(0, Saved(Skills.retry));
        Assert.NotNull(Run.Popup(h, "RemoveCard"));
    }

    // ---- a tray that is full with nothing to clear --------------------------------------

    /// <summary>Fills the seven slots with seven kinds and lets the game-over hint come.</summary>
    static void Stick(Harness h)
    {
        // Eight different kinds make sure that nothing in the tray can clear. Seven fill the slots
        // and the eighth stays on the board.
        Load(h, Row(A, B, C, D, E, F, G, H));
        PickAndLand(h, 0, 1, 2, 3, 4, 5, 6);
        h.Advance(0.55f);
        Assert.True(IsHintShown(h));
    }

    /// <summary>
    /// Path of the hint's card, whose AddSlot and Close buttons the tests tap.
    /// </summary>
    const string Hint = Screen + "/Tutorial/" + Tutorial.HintName + "/Card";

    /// <summary>
    /// "hint" stands for opening the extra-slot offer from the hint's own card instead of the
    /// booster bar. Both ways in must behave alike when the offer is refused.
    /// </summary>
    [Theory]
    [InlineData("Undo", "Return", "NoThanks")]
    [InlineData("Shuffle", "Shuffle", "Close")]
    [InlineData("Remove", "RemoveCard", "NoThanks")]
    [InlineData("AddSlot", "AddSlot", "Close")]
    [InlineData("hint", "AddSlot", "NoThanks")]
    [InlineData("hint", "AddSlot", "Close")]
    public void AnOfferRefusedOverAStuckTrayBringsTheHintBackAndTheLossGoesOn(string button, string popup, string refusal)
    {
        var (h, ads) = Start();
        Stick(h);

        if (button == "hint") h.Tap(Hint + "/AddSlot");
        else h.Tap(Screen + "/Boosters/" + button);
        h.Advance(0.3f);
        Assert.False(IsHintShown(h));
        h.Tap(Run.Shown(h, popup).Find(refusal)!);

        // The hint is back right after the refusal, with no time advanced. Without it the player
        // would sit before a full tray with no way on to the game-over popup.
        Assert.True(IsHintShown(h));
        Assert.True(Tutorial.instance.btnAddSlot!.ActiveInHierarchy);
        Assert.Equal(3, MainGame.instance.star);
        Assert.Empty(ads.Loads);
        // The hint's close still leads on to the game-over popup.
        h.Advance(0.3f);
        h.Tap(Hint + "/Close");
        Assert.NotNull(Run.Popup(h, "GameOver"));
    }

    [Theory]
    [InlineData("AddSlot", "AddSlot", true)]
    [InlineData("Remove", "RemoveCard", false)]
    public void AnAdNotShownOverAStuckTraySaysSoAndBringsTheHintBack(string button, string popup, bool failsToLoad)
    {
        var (h, ads) = Start();
        Stick(h);
        h.Tap(Offer(h, button, popup).Find("Ads")!);
        Assert.False(IsHintShown(h));
        // No message may be up before the ad fails, so the one found below must come from the
        // failure.
        Assert.Null(Note.instance.shown);

        if (failsToLoad) ads.FailLoad(AdLoadError.NO_FILL, "No ad to show");
        else
        {
            ads.Loaded();
            ads.FailShow(AdShowError.NOT_READY, "Not ready");
        }

        Assert.False(Waiting(h));
        Assert.Equal(AdReward.Unavailable, Note.instance.shown);
        Assert.True(IsHintShown(h));
        // Waits out the booster delay to show that nothing runs after a failed ad: seven tiles,
        // seven slots and three stars remain.
        h.Advance(SkillOffer.Delay + 0.5f);
        Assert.Equal(7, ItemContainer(h).ChildCount);
        Assert.Equal(7, Run.TraySize);
        Assert.Equal(3, MainGame.instance.star);
        // The line goes after a moment.
        h.Advance(Note.Stay + Note.FadeOut);
        Assert.Null(Note.instance.shown);
    }

    [Fact]
    public void AShuffleOverAStuckTrayBringsTheHintBackOnceTheTilesHaveSettled()
    {
        var (h, _) = Start("[1,0,0]");
        Stick(h);
        h.Tap(Offer(h, "Shuffle", "Shuffle").Find("Use")!);

        // The shuffle has run and its use is spent, but the tray is as full as before, since a
        // shuffle moves just the board's tiles. The hint must hold off until the loss delay has
        // passed again.
        h.Advance(SkillOffer.Delay + 0.1f);
        Assert.Equal(0, Saved(Skills.shuffle));
        Assert.False(IsHintShown(h));
        h.Advance(TrayMgr.LossDelay);
        Assert.True(IsHintShown(h));
    }

    [Fact]
    public void ABoosterOnItsWayKeepsTheHintAwayWhenAnotherOfferIsRefused()
    {
        var (h, _) = Start("[0,1,0]");
        Stick(h);
        h.Tap(Offer(h, "Undo", "Return").Find("Use")!);
        h.Advance(0.2f);
        // The undo was tapped 0.5 s earlier, counting the 0.3 s inside Offer, and has not run yet.
        // The tray is still full, but the pending undo must hold the hint back.
        h.Tap(Offer(h, "Shuffle", "Shuffle").Find("NoThanks")!);
        Assert.False(IsHintShown(h));

        // The undo makes room: nothing brings the hint back.
        h.Advance(SkillOffer.Delay + TrayMgr.LossDelay);
        Assert.Equal(6, TrayMgr.instance.tiles.Count);
        Assert.False(IsHintShown(h));
    }

    // ---- what a booster costs ---------------------------------------------------------

    static string CostLine(Node offer) => offer.Find("Cost/Text")!.Require<Text>().Content;

    [Fact]
    public void EveryBoosterUsedCostsTheRunAStarDownToTheLastOneAndTheOffersSaySo()
    {
        var (h, ads) = Start("[1,1,1]");
        Load(h, Row(A, B, C, D, E, F));
        PickAndLand(h, 0, 1, 2);
        var stars = new List<int>();

        foreach (var (button, popup) in new[] { ("Undo", "Return"), ("Shuffle", "Shuffle"), ("Remove", "RemoveCard") })
        {
            var offer = Offer(h, button, popup);
            // The line depends on the stars left when the offer opens: undo at 3 and shuffle at 2
            // announce a cost, while remove at 1 says the last star is safe.
            Assert.Equal(MainGame.instance.star > 1 ? "Using it costs one star" : "Your last star is safe", CostLine(offer));
            h.Tap(offer.Find("Use")!);
            // The star goes when the booster runs, not when it is chosen.
            Assert.Equal(stars.Count == 0 ? 3 : stars[^1], MainGame.instance.star);
            h.Advance(SkillOffer.Delay + 0.05f);
            stars.Add(MainGame.instance.star);
            // Lets the moved tiles settle before the next offer is opened.
            h.Advance(0.5f);
        }
        h.Tap(Offer(h, "AddSlot", "AddSlot").Find("Ads")!);
        WatchToTheEnd(ads);
        stars.Add(MainGame.instance.star);

        // Undo takes the stars from 3 to 2 and shuffle from 2 to 1. Remove and the extra slot then
        // leave the last star alone, though both still do their work.
        Assert.Equal([2, 1, 1, 1], stars);
        Assert.Equal(8, Run.TraySize);
    }

    [Fact]
    public void AWinAfterTwoBoostersPaysAndShowsTwoStarsFewer()
    {
        var (h, ads) = Start("[1,0,0]");
        Load(h, 1, Row(A, A, A, B, B, B));
        PickAndLand(h, 0, 1);
        h.Tap(Offer(h, "Shuffle", "Shuffle").Find("Use")!);
        h.Advance(SkillOffer.Delay + 0.5f);
        // The shuffle was paid from the profile and the undo is paid by an ad. Each costs one
        // star, so 3 becomes 1.
        h.Tap(Offer(h, "Undo", "Return").Find("Ads")!);
        WatchToTheEnd(ads);
        h.Advance(SkillOffer.Delay + 0.5f);
        Assert.Equal(1, MainGame.instance.star);

        int coin = Profile.instance.coin;
        // The list is copied first because picked tiles leave the board while the loop runs. The
        // pause after each tap lets the tile land before the next one is picked.
        foreach (var tile in TrayMgr.instance.boardItem!.Children.ToArray()) { h.Tap(tile); h.Advance(Flight + 0.05f); }
        h.Until(() => Run.Popup(h, "Retry") != null, 2, "the result");

        // The single star left must agree in three places: a payment of 15 coins, one lit star in
        // the result popup and a 1 stored for the level.
        Assert.Equal(coin + 15, Profile.instance.coin);
        Assert.Equal([true, false, false], Run.Shown(h, "Retry").Require<Retry>().stars!.Children.Select(c => c.ActiveSelf));
        Assert.Equal(1, Profile.instance.getUnlockStar(0));
    }
}
