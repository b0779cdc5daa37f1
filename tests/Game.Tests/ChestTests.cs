/*
 * Checks the reward chests on the home map, from locked through ready to opened for good. Start
 * builds the home screen from a saved profile and puts in an ads network that answers when the
 * test tells it to; OpenChest then presses a ready chest and hands back its popup, where the
 * reward is claimed, earned by an ad or left. Results are read in three places that must agree:
 * the live profile, the profile text in the preferences, and the chest's animator and drawn look.
 * The profile changes at the claim, while the reveal and the balance on screen catch up later, so
 * display checks need time advanced first.
 */
using PantryPile.Game.Scenes;
using PantryPile.Platform;
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

public class ChestTests
{
    /// <summary>"Main" on the home screen for a player with <paramref name="open"/> open levels, and an ads network the test answers.</summary>
    static (Harness H, FakeAds Ads) Start(int open, string treasure = "[]", int coin = 0)
    {
        // The fake is returned with the harness because the test itself must report the ad as
        // loaded, finished or failed.
        var ads = new FakeAds();
        var h = GameHarness.StartMain(Run.Saved(Run.Levels(open), coin, treasure: treasure), r => r.SetService<IAdsService>(ads));
        return (h, ads);
    }

    static Treasure TreasureOf(Harness h, int id) => Home.Chest(h, id).Require<Treasure>();

    /// <summary>The chest's look that is drawn: of its three looks, the one not faded out.</summary>
    static string DrawnLook(Harness h, int id)
    {
        var chest = Home.Chest(h, id);
        // The looks fade instead of being switched off, so alpha tells which is drawn.
        // Assert.Single fails on none or on two at once, and lower case makes "Active" comparable
        // with the state name "active".
        var shown = new[] { "Inactive", "Active", "Opened" }.Where(n => chest.Find(n)!.Alpha > 0).ToArray();
        return Assert.Single(shown).ToLowerInvariant();
    }

    /// <summary>
    /// Needs a chest that is ready: a press on a locked or opened one brings up no popup to return.
    /// </summary>
    static Node OpenChest(Harness h, int id)
    {
        Home.PressOnMap(h, Home.Chest(h, id));
        h.Advance(0.3f);
        return Run.Shown(h, "ExtraBonus");
    }

    /// <summary>The opened chests as the saved profile lists them.</summary>
    static int[] Opened(Harness h)
    {
        // Parses the stored text and not the live profile, so a chest counts as opened here once
        // that has really been saved.
        using var doc = System.Text.Json.JsonDocument.Parse(h.Prefs.GetString("Profile")!);
        return doc.RootElement.GetProperty("treasure").EnumerateArray().Select(e => e.GetInt32()).ToArray();
    }

    static bool Waiting(Harness h) => h.Find("Canvas/Overlays/PleaseWait").ActiveSelf;

    /// <summary>
    /// The last open level is not yet won: with 10 open chest 10 is still locked, with 11 it is
    /// ready. The cases with 35 and "[20]" show that chests are independent, as chest 20 can be
    /// opened while chest 10 still waits.
    /// </summary>
    [Theory]
    [InlineData(10, "[]", 10, "inactive")]
    [InlineData(11, "[]", 10, "active")]
    [InlineData(11, "[10]", 10, "opened")]
    [InlineData(11, "[]", 20, "inactive")]
    [InlineData(35, "[20]", 10, "active")]
    [InlineData(35, "[20]", 20, "opened")]
    [InlineData(35, "[20]", 30, "active")]
    [InlineData(35, "[20]", 40, "inactive")]
    public void AChestIsReadyOnceItsLevelIsWonAndOpenedOnceItsRewardIsTaken(int open, string treasure, int id, string state)
    {
        var (h, _) = Start(open, treasure);
        var chest = TreasureOf(h, id);
        Assert.Equal(state, chest.animator!.CurrentState);
        // The state and the look are checked apart, since the animator could reach a state without
        // the matching picture being shown.
        Assert.Equal(state, DrawnLook(h, id));
        // An opened chest still counts as unlocked; opened is a further flag and does not replace
        // it.
        Assert.Equal(state != "inactive", chest.unlocked);
        Assert.Equal(state == "opened", chest.opened);
    }

    [Theory]
    [InlineData(10, "[]")]
    [InlineData(11, "[10]")]
    public void ALockedOrOpenedChestIgnoresPresses(int open, string treasure)
    {
        var (h, _) = Start(open, treasure);
        // Comparing the whole stored text catches any change a press might save, not just one to
        // the list of chests.
        string stored = h.Prefs.GetString("Profile")!;
        Home.PressOnMap(h, Home.Chest(h, 10));
        h.Advance(0.3f);
        Assert.Null(Run.Popup(h, "ExtraBonus"));
        Assert.Equal(stored, h.Prefs.GetString("Profile"));
    }

    [Fact]
    public void WinningTheTenthLevelReadiesItsChestOnTheWayHome()
    {
        var (h, _) = Start(10);
        // Ten levels are open but the tenth is not won, so the chest starts locked and the change
        // seen later comes from the win.
        Assert.Equal(Treasure.Inactive, TreasureOf(h, 10).animator!.CurrentState);

        GameHarness.EnterLevel(h);
        Board.PassTutorial(h);
        Run.WinSmall(h, 10);
        h.Advance(0.6f + Run.CurtainClose + 0.1f);   // a first win of a tenth level closes the curtain for the bonus game
        // Leaves for home without playing the bonus game, which shows that the chest depends on
        // the win alone.
        MainGame.instance.quit();
        GameHarness.UntilHome(h, 3f);
        Assert.Equal(11, Profile.instance.currentLevel);
        Assert.Equal(Treasure.Active, TreasureOf(h, 10).animator!.CurrentState);
    }

    /// <summary>
    /// The rewards do not simply repeat in threes: 10, 20 and 30 give skill, skin and x2, but 40
    /// gives x2 again and 50 and 60 both give skill.
    /// </summary>
    [Theory]
    [InlineData(10, "skill")]
    [InlineData(50, "skill")]
    [InlineData(60, "skill")]
    [InlineData(20, "skin")]
    [InlineData(70, "skin")]
    [InlineData(30, "x2")]
    [InlineData(40, "x2")]
    [InlineData(80, "x2")]
    public void TheChestsNumberPicksItsRewardAndItsPanelAlone(int id, string kind)
    {
        // One level more than the chest's number is the fewest open levels that make it ready.
        var (h, _) = Start(id + 1);
        var popup = OpenChest(h, id);
        var bonus = popup.Require<ExtraBonus>();
        Assert.Equal((id, kind), (bonus.treasureId, bonus.type));
        // Lists the panels that are showing, so a second one left on fails the test as surely as a
        // wrong one.
        Assert.Equal([kind], popup.Find("Container")!.Children.Where(p => p.ActiveSelf).Select(p => p.Name));
    }

    /// <summary>The three ways a player can take a reward: at once, through an ad seen to its end, and through an ad that fails.</summary>
    public enum Way { Claim, AdShown, AdFailed }

    [Theory]
    [InlineData(10, Way.Claim)]
    [InlineData(10, Way.AdShown)]
    [InlineData(10, Way.AdFailed)]
    [InlineData(20, Way.Claim)]
    [InlineData(20, Way.AdShown)]
    [InlineData(20, Way.AdFailed)]
    [InlineData(30, Way.Claim)]
    [InlineData(30, Way.AdShown)]
    [InlineData(30, Way.AdFailed)]
    public void TakingTheRewardGrantsItOnceOpensTheChestForGoodAndAFailedAdGrantsNothing(int id, Way way)
    {
        // A balance other than zero is needed to tell doubling from doing nothing: 75 becomes 150.
        var (h, ads) = Start(id + 1, coin: 75);
        var profile = Profile.instance;
        var popup = OpenChest(h, id);
        // Taken with the popup open but before any choice, as the text a failed ad must leave
        // untouched.
        string stored = h.Prefs.GetString("Profile")!;

        if (way == Way.Claim) h.Tap(popup.Find("Claim")!);
        else
        {
            h.Tap(popup.Find("Watch")!);
            Assert.True(Waiting(h));
            // While the ad is pending the popup stays under the waiting overlay, so a failure can
            // return the player to it.
            Assert.NotNull(Run.Popup(h, "ExtraBonus"));
            // The ad has to be reported as loaded before its showing can be finished.
            if (way == Way.AdShown) { ads.Loaded(); ads.FinishShow(AdCompletion.COMPLETED); }
            else ads.FailLoad(AdLoadError.NO_FILL, "No ad to show");
            h.Frame();
            Assert.False(Waiting(h));
        }

        if (way == Way.AdFailed)
        {
            // Nothing granted, nothing saved, and a line says so; the popup stays for another try and the chest is still ready.
            Assert.Equal(AdReward.Unavailable, Note.instance.shown);
            Assert.NotNull(Run.Popup(h, "ExtraBonus"));
            Assert.Equal(stored, h.Prefs.GetString("Profile"));
            Assert.Equal(Treasure.Active, TreasureOf(h, id).animator!.CurrentState);
            // What follows holds for a granted reward, whether claimed at once or through an ad.
            return;
        }

        Assert.Null(Run.Popup(h, "ExtraBonus"));
        Assert.Equal([id], Opened(h));
        // Each of these three lines works both ways: the chest's own reward must arrive, and for
        // the other two chests the same value must stay as it was.
        Assert.Equal(id == 10 ? 1 : 0, profile.getSkillValue(Skills.remove));
        Assert.Equal(id == 20 ? 2 : 0, profile.skinBonus);
        Assert.Equal(id == 30 ? 150 : 75, profile.coin);
        // Waits out the reveal's hold, its flight and the count-up, with a little to spare; before
        // that the balance text may lag behind the profile.
        h.Advance(RewardReveal.Hold + RewardReveal.FlyTime + CoinCounter.CountTime + 0.2f);
        Assert.Equal(profile.coin.ToString(), MainMenu.instance.coin!.Content);
        Assert.Equal(Treasure.Opened, TreasureOf(h, id).animator!.CurrentState);
        Assert.Equal("opened", DrawnLook(h, id));

        // Opened for good: another press gives nothing, on this visit or the next.
        Home.PressOnMap(h, Home.Chest(h, id));
        h.Advance(0.3f);
        Assert.Null(Run.Popup(h, "ExtraBonus"));
        // Starts the home screen afresh from the same preferences, so the chest can only be open
        // through what was saved.
        var again = GameHarness.StartMain(h.Prefs);
        Assert.Equal(Treasure.Opened, TreasureOf(again, id).animator!.CurrentState);
    }

    [Fact]
    public void DoublingNoBeansLeavesNone()
    {
        // No balance is given, so it starts at 0; twice nothing is still nothing, yet the chest is
        // used up.
        var (h, _) = Start(31);
        h.Tap(OpenChest(h, 30).Find("Claim")!);
        Assert.Equal(0, Profile.instance.coin);
        Assert.Equal([30], Opened(h));
    }

    [Fact]
    public void ClosingWithoutClaimingLeavesTheChestReadyToOpenAgain()
    {
        var (h, _) = Start(11);
        string stored = h.Prefs.GetString("Profile")!;
        h.Tap(OpenChest(h, 10).Find("Close")!);
        h.Advance(0.3f);
        Assert.Null(Run.Popup(h, "ExtraBonus"));
        // Closing must write nothing, so the chest is not marked as opened and can be pressed
        // again below.
        Assert.Equal(stored, h.Prefs.GetString("Profile"));
        Assert.Equal(Treasure.Active, TreasureOf(h, 10).animator!.CurrentState);

        h.Tap(OpenChest(h, 10).Find("Claim")!);
        Assert.Equal(1, Profile.instance.getSkillValue(Skills.remove));
    }

    /// <summary>
    /// The line for chest 30 names the beans gained, 75, and not the new total of 150. Chest 20 has
    /// no target, so where its reveal ends is not checked.
    /// </summary>
    [Theory]
    [InlineData(10, "+1 Remove", "Saved for your next levels", "Shop")]
    [InlineData(20, "Golden background", "For your next 2 visits home", null)]
    [InlineData(30, "Beans ×2", "+75 beans", "Beans")]
    public void AClaimShowsWhatWasWonAndSendsItWhereItGoes(int id, string title, string line, string? goesTo)
    {
        var (h, _) = Start(id + 1, coin: 75);
        var popup = OpenChest(h, id);
        Assert.Equal(MenuPopups.SameReward, popup.Find("Same")!.Require<Text>().Content);
        Assert.Equal("Watch ad", popup.Find("Watch/Label")!.Require<Text>().Content);
        h.Tap(popup.Find("Claim")!);

        var reveal = h.Find(GameHarness.Home + "/RewardReveal");
        Assert.True(reveal.ActiveInHierarchy);
        Assert.Equal((title, line), (reveal.Find("Title")!.Require<Text>().Content, reveal.Find("Line")!.Require<Text>().Content));
        var balance = MainMenu.instance.coin!;
        // While the reward stands and flies, the balance still shows what it was; it counts up as the beans land.
        var seen = new List<int>();
        var last = reveal.WorldPosition;
        // Samples the balance before each frame and the position after it, so when the reveal
        // hides, last holds the place where it ended.
        while (reveal.ActiveInHierarchy)
        {
            seen.Add(int.Parse(balance.Content));
            h.Frame();
            last = reveal.WorldPosition;
            // Stops a reveal that never hides from looping for ever.
            Assert.True(seen.Count < 200, "the reveal goes away");
        }
        // For chest 30 the profile already holds 150 by now; the text must keep showing 75 until
        // the reveal has gone.
        Assert.All(seen, v => Assert.Equal(75, v));
        if (goesTo != null)
        {
            var target = h.Find(goesTo == "Shop" ? GameHarness.Home + "/BottomBar/Shop" : GameHarness.Home + "/TopBar/Beans");
            Assert.True(System.Numerics.Vector3.Distance(last, target.WorldPosition) < 40, $"it lands on {goesTo}: {last} vs {target.WorldPosition}");
        }
        // Counted once the reveal is over, so that the later comparison sees just the coin sounds
        // started during the count-up.
        int coins = h.Audio.Started.Count(s => s.Clip.Name == "sounds/coin");
        var after = new List<int>();
        for (int i = 0; i < 60; i++) { h.Frame(); after.Add(int.Parse(balance.Content)); }
        Assert.Equal(Profile.instance.coin, after[^1]);
        // A value strictly between 75 and 150 proves that the balance counts up and does not jump;
        // for the other chests it stays at 75 throughout.
        Assert.Equal(id == 30, after.Any(v => v > 75 && v < 150));
        Assert.Equal(id == 30, h.Audio.Started.Count(s => s.Clip.Name == "sounds/coin") > coins);
    }
}
