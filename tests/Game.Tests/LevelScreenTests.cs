/*
 * Checks the level screen inside the running game: score, stars, music, booster counters and
 * offers, and the bean balance. A test starts the game, then either taps nodes found by their path
 * under Screen or changes the shared singletons (MainGame, TrayMgr, Profile) directly, and reads
 * back what labels and pictures show. Some labels change within the call, others when the next
 * frame runs, so a Frame between a change and its assertion is part of what is tested. Clicks and
 * sounds add up over a run, so they are compared with a count taken before the press.
 */
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

public class LevelScreenTests
{
    static string Shown(Harness h, string path) => h.Find(Screen + "/" + path).Require<Text>().Content;

    /// <summary>
    /// Looks the clip up among the current music sources. The result is null once no source holds
    /// it, which is how a test tells music that has gone from music that is merely paused; sources
    /// without a clip are passed over.
    /// </summary>
    static AudioSource? LevelMusic() =>
        AudioManager.instance.audioSourceMusics.FirstOrDefault(s => s.Clip?.Name == "music/level");

    /// <summary>
    /// Level 3 is the one to play because the saved list holds 3 for the two levels before it and
    /// -1 for the third.
    /// </summary>
    [Fact]
    public void TheLevelScreenOpensOnAFreshRunWithItsMusicLevelNumberScoreAndCounters()
    {
        var h = Start(Run.Saved("[3,3,-1]", coin: 60, skills: "[2,0,5]"));
        var main = MainGame.instance;

        Assert.Equal(3, GameMgr.instance.curentLevel);
        Assert.Equal((0, 3), (main.score, main.star));
        Assert.Equal("0", main.scoreText!.Content);
        Assert.Equal("Level 3", Shown(h, "TopBar/LevelPill/Level"));
        Assert.Same(main.scoreText, h.Find(Screen + "/TopBar/ScorePill/Score").Require<Text>());

        // Uses left: the saved count plus the level's one.
        Assert.Equal(["Shuffle", "Undo", "Remove"], main.skills.Select(s => s.Node.Parent!.Name));
        // The order matters beyond the looks: other tests index skills by position, and
        // skillValues by the Skills value.
        Assert.Equal([Skills.shuffle, Skills.retry, Skills.remove], main.skills.Select(s => s.skill));
        // Saved 2, 0 and 5, plus the level's one each, give 3, 1 and 6.
        Assert.Equal(["3", "1", "6"], main.skills.Select(s => s.valueText!.Content));
        Assert.All(main.skills, s => Assert.False(s.adsIcon!.ActiveSelf));

        Assert.Contains(h.Audio.Started, s => s.Clip.Name == "music/level" && s.Loop);
        Assert.True(LevelMusic()!.IsPlaying);
    }

    /// <summary>
    /// The labels are refreshed by updateKill, not by the change itself. Remove goes to 2 saved + 1
    /// = 3, shuffle to 0 + 0 = 0 once the level's own use is taken away, and undo stays at 0 + 1 =
    /// 1.
    /// </summary>
    [Fact]
    public void TheCountersFollowTheSavedCountsWhenRefreshed()
    {
        var h = Start();
        Profile.instance.addSkillValue(Skills.remove, 2);
        TrayMgr.instance.skillValues[(int)Skills.shuffle] = 0;
        // Still the old count, although two uses have just been added.
        Assert.Equal("1", Shown(h, "Boosters/Remove/Badge/Count"));

        MainGame.instance.updateKill();

        Assert.Equal("3", Shown(h, "Boosters/Remove/Badge/Count"));
        Assert.Equal("0", Shown(h, "Boosters/Shuffle/Badge/Count"));
        Assert.Equal("1", Shown(h, "Boosters/Undo/Badge/Count"));
    }

    [Fact]
    public void TheScoreCountsUpFromZeroAndTheStarsNeverFallBelowOne()
    {
        Start();
        var main = MainGame.instance;
        main.addScore(4);
        main.addScore(0);
        main.addScore(11);
        // 4 + 0 + 11 = 15, written to the label within the call: no frame has run since.
        Assert.Equal("15", main.scoreText!.Content);

        var stars = new List<int>();
        // Four removals from three stars: 3 to 2, 2 to 1, and the last two stop at the floor of
        // one.
        for (int i = 0; i < 4; i++) { main.removeStart(); stars.Add(main.star); }
        Assert.Equal([2, 1, 1, 1], stars);

        main.init();
        Assert.Equal((0, 3), (main.score, main.star));
        Assert.Equal("0", main.scoreText.Content);
    }

    /// <summary>
    /// Each row pairs a button's node name with the name of the popup it opens; the two differ for
    /// Undo and Remove.
    /// </summary>
    [Theory]
    [InlineData("Undo", "Return")]
    [InlineData("Shuffle", "Shuffle")]
    [InlineData("Remove", "RemoveCard")]
    [InlineData("AddSlot", "AddSlot")]
    public void ABoosterButtonClicksOpensItsOfferAndPutsTheGameOverHintAway(string button, string popup)
    {
        var h = Start();
        Load(h, Row(A, B, C));
        Tutorial.instance.gameover();
        // Counted after the hint is up, so that the tap's own click is the one measured.
        int clicks = Run.Clicks(h);

        h.Tap(Screen + "/Boosters/" + button);

        // The button only asks for its offer: nothing on the board or tray changes until the offer is taken.
        Assert.Equal(clicks + 1, Run.Clicks(h));
        Assert.NotNull(Run.Popup(h, popup));
        Assert.False(IsHintShown(h));
        Assert.Equal([1, 1, 1], TrayMgr.instance.skillValues);
        Assert.True(TrayMgr.instance.isHasExtraSlot());
        Assert.Equal(3, TrayMgr.instance.boardItem!.ChildCount);
    }

    /// <summary>
    /// A booster taken after the win could still change the stars the result is about to show, so
    /// the star count is noted first and compared once the result is up.
    /// </summary>
    [Fact]
    public void OnceTheLevelIsWonTheBoostersOfferNothingNeitherByClickNorByKey()
    {
        var h = Start();
        Run.WinSmall(h, 2);
        int stars = MainGame.instance.star;
        // Between the last three clearing and the result: nothing is left for a booster to work on.
        h.Tap(Screen + "/Boosters/Undo");
        // The keyboard is a second way to the boosters and has to be refused as well as the tap.
        h.Key(Key.D2);
        // A popup on its way out may still be listed as open, so those being destroyed don't
        // count.
        Assert.DoesNotContain(h.Scene.Popups.Open, p => !p.IsDestroying);
        h.Until(() => Run.Popup(h, "Retry") != null, 1, "the result");
        Assert.Equal(stars, MainGame.instance.star);
    }

    [Fact]
    public void TheSettingsButtonClicksAndOpensTheSettingsPopup()
    {
        var h = Start();
        int clicks = Run.Clicks(h);

        h.Tap(Screen + "/TopBar/Settings");
        Assert.Equal(clicks + 1, Run.Clicks(h));
        Assert.NotNull(Run.Popup(h, "Setting"));
    }

    [Fact]
    public void TheOpenPopupTakesThePressesMeantForTheScreenBelow()
    {
        var h = Start();
        Run.StandIn(h, "Setting");
        h.Tap(Screen + "/TopBar/Settings");
        h.Advance(0.3f);
        // Taken once the popup has had time to open, so the settings button's own click is already
        // in it and the blocked press must leave the number unchanged.
        int clicks = Run.Clicks(h);

        h.Tap(Screen + "/Boosters/Shuffle");
        Assert.Equal(clicks, Run.Clicks(h));
        Assert.Null(Run.Popup(h, "Shuffle"));
    }

    [Fact]
    public void TheLevelNumberFollowsEveryLoad()
    {
        var h = Start();
        Load(h, 12, Row(A, A, A));
        Assert.Equal("Level 12", Shown(h, "TopBar/LevelPill/Level"));
        // Loading a lower level through GameMgr, without the Load helper, must move the label too;
        // it is read after a frame.
        GameMgr.instance.load(2);
        h.Frame();
        Assert.Equal("Level 2", Shown(h, "TopBar/LevelPill/Level"));
    }

    /// <summary>
    /// Opening the screen is what resets the run, so the play signal has an effect when the screen
    /// was hidden and none when it is already up.
    /// </summary>
    [Fact]
    public void ClosingTheLevelScreenStopsItsMusicAndThePlaySignalOpensItOnAFreshRun()
    {
        var h = Start();
        var screen = h.Find(Screen);
        var main = MainGame.instance;

        // Another screen takes over: the level's music fades out and goes.
        screen.SetActive(false);
        // Long enough for the fade to end and the source to let go of its clip.
        h.Advance(1.1f);
        Assert.Null(LevelMusic());

        // Leaves 2 stars and 9 points behind, so the reset to 3 and 0 below can't pass by
        // accident.
        main.removeStart();
        main.addScore(9);
        h.Scene.Flow.Send("MainMenu", "Play");
        Assert.True(screen.ActiveInHierarchy);
        Assert.Equal((0, 3), (main.score, main.star));
        Assert.True(LevelMusic()!.IsPlaying);

        // Already showing: the signal leaves the run alone.
        main.removeStart();
        h.Scene.Flow.Send("MainMenu", "Play");
        // A second reset would have put this back to 3.
        Assert.Equal(2, main.star);
    }

    static string[] TopBarStars(Harness h) =>
        Enumerable.Range(0, 3).Select(k => h.Find(Screen + "/TopBar/Stars/Star" + k).Require<Image>().Picture!.Name).ToArray();

    [Fact]
    public void TheTopBarNamesTheScoreAndKeepsTheBeanBalanceInItsOwnPillCountingUpWithTheCoinSound()
    {
        // The numbers to follow: 40 beans at the start, 65 after the win, 35 after 30 are spent.
        var h = Start(Run.Saved("[3,-1]", coin: 40));
        var beans = h.Find(Screen + "/TopBar/BeansPill/Beans").Require<Text>();
        Assert.Equal("SCORE", Shown(h, "TopBar/ScorePill/Caption"));
        Assert.Same(MainGame.instance.scoreText, h.Find(Screen + "/TopBar/ScorePill/Score").Require<Text>());
        Assert.Equal("0", MainGame.instance.scoreText!.Content);
        Assert.Equal("40", beans.Content);
        Assert.DoesNotContain(h.Audio.Started, s => s.Clip.Name == "sounds/coin");

        // A win pays 25: the balance counts up to it with the coin ticking, never past it.
        Run.WinSmall(h, 2);
        var seen = new List<int>();
        // Samples the pill once a frame. The checks below then ask for the end value, for at least
        // one value on the way, and for a sequence equal to its sorted self, which rules out a
        // step back or an overshoot past 65.
        for (int i = 0; i < 60; i++) { h.Frame(); seen.Add(int.Parse(beans.Content)); }
        Assert.Equal(65, seen[^1]);
        Assert.Contains(seen, v => v > 40 && v < 65);
        Assert.Equal(seen.Order(), seen);
        int ticks = h.Audio.Started.Count(s => s.Clip.Name == "sounds/coin");
        // More than one tick, but far fewer than the 60 frames: the sound must not start anew with
        // each frame of the count.
        Assert.InRange(ticks, 2, 10);
        // From the win on the level screen's number is the balance: no pill reads "SCORE" beside it, so nothing
        // contradicts the result's "Score: 25"; the next run brings the score back.
        Assert.Equal("65", MainGame.instance.scoreText.Content);
        Assert.False(h.Find(Screen + "/TopBar/ScorePill").ActiveInHierarchy);
        Assert.Equal("Score: 25", Run.Shown(h, "Retry").Require<Retry>().scoreText!.PlainText);
        MainGame.instance.init();
        h.Frame();
        Assert.True(h.Find(Screen + "/TopBar/ScorePill").ActiveInHierarchy);
        Assert.Equal("0", MainGame.instance.scoreText.Content);

        // Beans spent elsewhere show at once.
        Profile.instance.coin -= 30;
        h.Frame();
        Assert.Equal("35", beans.Content);
    }

    [Fact]
    public void TheRunsStarsShowOnTheTopBarAndDimAsTheyGo()
    {
        var h = Start();
        Assert.Equal(["icons/star_on", "icons/star_on", "icons/star_on"], TopBarStars(h));
        // Stars go out from the right. Three removals still leave Star0 lit, since the run's stars
        // stop at one.
        MainGame.instance.removeStart();
        h.Frame();
        Assert.Equal(["icons/star_on", "icons/star_on", "icons/star_off"], TopBarStars(h));
        MainGame.instance.removeStart();
        MainGame.instance.removeStart();
        h.Frame();
        Assert.Equal(["icons/star_on", "icons/star_off", "icons/star_off"], TopBarStars(h));
        MainGame.instance.init();
        h.Frame();
        Assert.Equal(["icons/star_on", "icons/star_on", "icons/star_on"], TopBarStars(h));
    }

    static bool Film(Harness h, string button) => h.Find(Screen + "/Boosters/" + button + "/Film").ActiveInHierarchy;
    static bool Count(Harness h, string button) => h.Find(Screen + "/Boosters/" + button + "/Badge").ActiveInHierarchy;

    /// <summary>What each booster's corner says its next press costs: its count (a saved use) or the film mark (an ad), never both.</summary>
    static string[] Costs(Harness h) => new[] { "Shuffle", "Undo", "Remove" }.Select(b =>
    {
        // Exactly one of the two marks may be visible. Both or neither fails here, before the text
        // is read.
        Assert.NotEqual(Film(h, b), Count(h, b));
        return Film(h, b) ? "ad" : h.Find(Screen + "/Boosters/" + b + "/Badge/Count").Require<Text>().Content;
    }).ToArray();

    [Fact]
    public void ABoosterShowsWhatItsNextPressCostsAUseOrAnAdAndItsOfferSaysTheSame()
    {
        // One booster with saved uses between two without, so both kinds of corner are on screen
        // together.
        var h = Start(Run.Saved(skills: "[0,2,0]"));
        h.Frame();
        // Nothing saved: the next shuffle and remove are had for an ad, the film mark in place of the count;
        // undo has saved uses, and its count counts them with the level's own.
        Assert.Equal(["ad", "3", "ad"], Costs(h));
        // The count text is kept up to date even where the film mark hides it: shuffle and remove
        // hold the level's own 1 underneath.
        Assert.Equal(["1", "3", "1"], MainGame.instance.skills.Select(s => s.valueText!.Content));
        foreach (var (button, popup, offer) in new[] { ("Shuffle", PopupNames.Shuffle, "Ads"), ("Undo", PopupNames.Return, "Use") })
        {
            h.Tap(Screen + "/Boosters/" + button);
            var shown = Run.Shown(h, popup);
            // Just one of the two buttons may be on, and it has to match what the corner announced
            // before the press.
            Assert.Equal([offer], new[] { "Use", "Ads" }.Where(b => shown.Find(b)!.ActiveSelf));
            Assert.Equal(offer == "Ads" ? "Watch ad" : "Use", shown.Find(offer + "/Label")!.Require<Text>().Content);
            h.Tap(shown.Find("NoThanks")!);
            h.Advance(0.3f);
        }

        // The saved undos spent: its next use is an ad too.
        Profile.instance.addSkillValue(Skills.retry, -2);
        // The frame lets the corners pick up the new saved count: undo drops from 2 saved to none
        // and changes to the film mark.
        h.Frame();
        Assert.Equal(["ad", "ad", "ad"], Costs(h));
        // A spent button has no next use to mark: its count says 0.
        TrayMgr.instance.btnShuffle!.Interactable = false;
        MainGame.instance.skills[0].valueText!.Content = "0";
        h.Frame();
        Assert.Equal(["0", "ad", "ad"], Costs(h));

        MainGame.instance.updateKill();
        // Checked before another frame runs, so this is the state updateKill itself leaves.
        Assert.All(MainGame.instance.skills, s => Assert.False(s.adsIcon!.ActiveSelf));
    }

    /// <summary>
    /// Spent is set here by switching Interactable off. The tap must still be heard, to give the
    /// shake and the note, while no popup opens.
    /// </summary>
    [Fact]
    public void APressOnASpentBoosterShakesItAndSaysWhyInsteadOfOpeningItsOffer()
    {
        var h = Start();
        var shuffle = h.Find(Screen + "/Boosters/Shuffle");
        var rest = shuffle.LocalPosition;
        TrayMgr.instance.btnShuffle!.Interactable = false;

        h.Tap(shuffle);
        Assert.Empty(h.Scene.Popups.Open);
        Assert.Equal(MainGame.NoUsesLeft, Note.instance.shown);
        h.Advance(0.1f);
        Assert.NotEqual(rest, shuffle.LocalPosition);
        // The shake is sideways: X has moved, Y has not.
        Assert.Equal(rest.Y, shuffle.LocalPosition.Y);

        // A second press during the shake says it again and still comes back to rest.
        h.Tap(shuffle);
        h.Advance(0.6f);
        // A shake that took its rest position from the moment of the second press would end off
        // its place; the exact comparison catches that.
        Assert.Equal(rest, shuffle.LocalPosition);
        // Waits out the note's full stay, counted from after the second press, before it must be
        // gone.
        h.Advance(Note.Stay);
        Assert.Null(Note.instance.shown);
    }
}
