/*
 * Drives the shop screen through a test harness: each test starts the game from a saved profile,
 * walks from the home screen into the shop, taps tabs, entries and popups, then checks what the
 * nodes show against what the profile holds. The path is StartShop or EnterShop, then SelectTab,
 * then PressBackground, because the background entries can be pressed only while their tab's page
 * is showing. Nothing moves on by itself, so the helpers advance the harness's time after a tap
 * before anything is read. Shop, Profile and GameMgr are reached through static instances that
 * belong to the running game, so a harness must be started first.
 */
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

public class ShopTests
{
    const string ShopPath = GameHarness.ShopPath;

    /// <summary>
    /// Looked up anew at each use instead of being kept in a field, so a test reads whichever
    /// instance is current.
    /// </summary>
    static Shop TheShop => Shop.instance;

    /// <summary>"Main" on the home screen with the given beans and backgrounds, then into the shop through its button.</summary>
    static Harness StartShop(int coin = 0, string owned = "[1]", int bgId = 1)
    {
        // The defaults give a player with no beans who owns and uses only background 1, so a test
        // passes just the values it depends on.
        var h = GameHarness.StartMain(Run.Saved("[3,3,-1]", coin, owned: owned, bgId: bgId));
        EnterShop(h);
        return h;
    }

    static void EnterShop(Harness h)
    {
        h.Tap(GameHarness.Home + "/BottomBar/Shop");
        // Waits for the shop node itself to become active, with the curtain's closing time plus
        // half a second as the limit, because the tap alone does not show the shop.
        h.Until(() => h.Find(ShopPath).ActiveInHierarchy, GameHarness.CurtainClose + 0.5f, "the shop");
        h.Frame();
    }

    /// <summary>Back home through the shop's own button.</summary>
    static void LeaveShop(Harness h)
    {
        h.Tap(ShopPath + "/TopBar/Home");
        GameHarness.UntilHome(h);
    }

    static string TabLook(Harness h, string id) => h.Find(ShopPath + "/Tabs/" + id).Require<Image>().Picture!.Name;
    /// <summary>
    /// A page counts as shown only if its parents are active too, so this is also false whenever
    /// the shop itself is hidden.
    /// </summary>
    static bool PageShown(Harness h, string id) => h.Find(ShopPath + "/Pages/" + id).ActiveInHierarchy;
    /// <summary>
    /// Returns the label's text, not a number: "150" for an entry still to be bought, "FREE" for an
    /// owned one.
    /// </summary>
    static string Price(Harness h, int id) => h.Find($"{ShopPath}/Pages/3/Grid/{id}").Require<SkinItem>().priceText!.Content;
    static string Balance(Harness h) => h.Find(ShopPath + "/TopBar/Beans/Count").Require<Text>().Content;
    static string Behind() => GameMgr.instance.bgImage!.Picture!.Name;

    static void SelectTab(Harness h, string id)
    {
        h.Tap(ShopPath + "/Tabs/" + id);
        h.Advance(0.2f);
    }

    /// <summary>
    /// The caller names the popup it expects, since that depends on ownership:
    /// "BackgroundBuyConfirm" for a background not yet owned, "YesNo" for one that is. Tab 3 must
    /// already be selected.
    /// </summary>
    static Node PressBackground(Harness h, int id, string popup)
    {
        h.Tap($"{ShopPath}/Pages/3/Grid/{id}/Frame/Picture");
        h.Advance(0.3f);
        return Run.Shown(h, popup);
    }

    [Fact]
    public void TheShopOpensOnItsFirstTabWithTheBalanceAndTheTabBounces()
    {
        var h = GameHarness.StartMain(Run.Saved("[3,3,-1]", coin: 260));
        // Counted before entering, so the check below sees only the tap on the shop button;
        // opening the first tab must not add a click of its own.
        int clicks = Run.Clicks(h);
        EnterShop(h);

        Assert.Equal(clicks + 1, Run.Clicks(h));
        Assert.False(GameHarness.OnHome(h));
        Assert.Equal("260", Balance(h));
        Assert.Equal(["1", "3"], h.Find(ShopPath + "/Tabs").Children.Select(t => t.Name));
        Assert.Equal(("ui/tab_active", "ui/tab_inactive"), (TabLook(h, "1"), TabLook(h, "3")));
        Assert.True(PageShown(h, "1"));
        Assert.False(PageShown(h, "3"));
        Assert.Empty(TheShop.listSkinItem);
        // Has to be checked before any more time is advanced, while the tween begun on opening is
        // still running.
        Assert.True(h.Scene.Tweens.IsTweening(h.Find(ShopPath + "/Tabs/1")));
        // Home music plays on through the shop.
        Assert.True(Home.Music("music/home")!.IsPlaying);
    }

    [Fact]
    public void TheBackgroundsTabGathersItsEntriesWithTheirPricesAndTheFirstTabLetsThemGo()
    {
        // Owning 1 and 4 is what puts "FREE" in the first and fourth places of the price list
        // below.
        var h = StartShop(owned: "[1,4]");
        int clicks = Run.Clicks(h);
        SelectTab(h, "3");

        Assert.Equal(clicks + 1, Run.Clicks(h));
        Assert.Equal(("ui/tab_inactive", "ui/tab_active"), (TabLook(h, "1"), TabLook(h, "3")));
        Assert.False(PageShown(h, "1"));
        Assert.True(PageShown(h, "3"));
        Assert.Equal(Enumerable.Range(1, 8).Select(i => i.ToString()), TheShop.listSkinItem.Select(i => i.Node.Name));
        Assert.Equal(["FREE", "150", "150", "FREE", "150", "150", "150", "150"], Enumerable.Range(1, 8).Select(i => Price(h, i)));
        // Each entry shows its own picture.
        Assert.Equal("backgrounds/thumb_5", h.Find(ShopPath + "/Pages/3/Grid/5/Frame/Picture").Require<Image>().Picture!.Name);

        SelectTab(h, "1");
        Assert.Empty(TheShop.listSkinItem);
        Assert.True(PageShown(h, "1"));
    }

    /// <summary>
    /// At a price of 150, 200 beans leave 50, and exactly 150 still suffice and leave 0. With 100
    /// the button names the 50 that are missing and the balance stays at 100.
    /// </summary>
    [Theory]
    [InlineData(200, true, "yes", 50)]
    [InlineData(150, true, "yes", 0)]
    [InlineData(100, false, "+50 Beans", 100)]
    public void BuyingABackgroundAsksFirstAndTakesThePriceOnlyWhenTheBeansCoverIt(int coin, bool enough, string yesLabel, int left)
    {
        var h = StartShop(coin);
        SelectTab(h, "3");
        var popup = PressBackground(h, 5, "BackgroundBuyConfirm");
        var confirm = popup.Require<BackgroundBuyConfirm>();

        Assert.Equal("Unlock this background with 150 beans?", confirm.msgText!.Content);
        Assert.Equal((5, 150), (confirm.id, confirm.price));
        Assert.Equal(enough, confirm.btnYes!.Interactable);
        Assert.Equal(yesLabel, confirm.yesText!.Content);
        Assert.Equal("backgrounds/thumb_5", confirm.preview!.Picture!.Name);

        // Tapped in every case: when the beans fall short the button is not interactable, so the
        // tap must leave the popup open.
        h.Tap(popup.Find("Yes")!);
        h.Advance(0.3f);
        if (enough)
        {
            Assert.Null(Run.Popup(h, "BackgroundBuyConfirm"));
            Assert.True(Profile.instance.isBgUnlocked(5));
            // Buying also chooses the background, with no second press on the entry.
            Assert.Equal(5, Profile.instance.bgId);
            Assert.Equal("FREE", Price(h, 5));
        }
        else
        {
            // The yes button is off; the popup stays until the player says no.
            Assert.NotNull(Run.Popup(h, "BackgroundBuyConfirm"));
            // Calls the handler directly, past the disabled button, so the checks below prove that
            // the handler itself refuses a purchase the beans do not cover.
            confirm.onYes();
            h.Tap(popup.Find("No")!);
            h.Advance(0.3f);
            Assert.Null(Run.Popup(h, "BackgroundBuyConfirm"));
            Assert.False(Profile.instance.isBgUnlocked(5));
            Assert.Equal(1, Profile.instance.bgId);
            Assert.Equal("150", Price(h, 5));
        }
        Assert.Equal(left, Profile.instance.coin);
        Assert.Equal(left.ToString(), Balance(h));
    }

    /// <summary>
    /// The player starts on background 4 and presses 1, which is owned too: "Yes" moves the choice
    /// to 1, "No" keeps 4, and the 500 beans stay whole either way.
    /// </summary>
    [Theory]
    [InlineData("Yes", 1)]
    [InlineData("No", 4)]
    public void AnOwnedBackgroundIsChosenAfterAYesAndNeverChargedAgain(string answer, int chosen)
    {
        var h = StartShop(coin: 500, owned: "[1,4]", bgId: 4);
        SelectTab(h, "3");
        var popup = PressBackground(h, 1, "YesNo");
        Assert.Null(Run.Popup(h, "BackgroundBuyConfirm"));

        h.Tap(popup.Find(answer)!);
        h.Advance(0.3f);
        Assert.Equal(chosen, Profile.instance.bgId);
        Assert.Equal(500, Profile.instance.coin);
        Assert.Equal("FREE", Price(h, 1));
        // The tick follows the choice.
        h.Frame();
        Assert.Equal(chosen == 1, h.Find(ShopPath + "/Pages/3/Grid/1/Tick").ActiveSelf);
        Assert.Equal(chosen == 4, h.Find(ShopPath + "/Pages/3/Grid/4/Tick").ActiveSelf);
    }

    [Fact]
    public void TheChosenBackgroundShowsBehindEveryScreenFromTheNextVisitHome()
    {
        var h = StartShop(coin: 300);
        Assert.Equal("1", Behind());
        SelectTab(h, "3");
        h.Tap(PressBackground(h, 2, "BackgroundBuyConfirm").Find("Yes")!);
        h.Advance(0.3f);
        // Chosen, but the picture behind changes only when the home screen shows next.
        Assert.Equal("1", Behind());

        LeaveShop(h);
        Assert.Equal("2", Behind());
        Assert.True(GameMgr.instance.bgImage!.CoversWindow);
        GameHarness.EnterLevel(h);
        Assert.Equal("2", Behind());
        Assert.True(GameMgr.instance.bgImage!.Node.ActiveInHierarchy);
        // The level screen must hold no background picture of its own, as the shared one behind it
        // is what should be seen. Comparing with true lets images without a picture pass, since
        // their result is null.
        Assert.DoesNotContain(h.Find(GameHarness.LevelScreenPath).GetComponentsInChildren<Image>(),
            i => i.Picture?.Name.StartsWith("backgrounds/", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void TheBonusBackgroundLastsTwoShowingsOfTheHomeScreenAndTheSecondLoadOfAnUnchangedOneLoadsNothing()
    {
        var h = GameHarness.StartMain(Run.Saved("[3,3,-1]", owned: "[1,3]", bgId: 3, skinBonus: 2));
        // Starting the game already shows home once, so the first entry is taken after the bonus
        // has dropped from 2 to 1.
        var shown = new List<(string, int)> { (Behind(), Profile.instance.skinBonus) };
        for (int visit = 0; visit < 3; visit++)
        {
            EnterShop(h);
            LeaveShop(h);
            shown.Add((Behind(), Profile.instance.skinBonus));
        }
        // The counter holds what is left after the current showing: 6 still shows at 0 on the
        // second, and the chosen 3 returns on the third.
        Assert.Equal([("6", 1), ("6", 0), ("3", 0), ("3", 0)], shown);

        // Unchanged: the picture already showing stays, the very same one.
        var picture = GameMgr.instance.bgImage!.Picture;
        GameMgr.instance.loadBg();
        Assert.Same(picture, GameMgr.instance.bgImage!.Picture);
        // The bonus picture only covered the choice; the saved id was 3 throughout.
        Assert.Equal(3, Profile.instance.bgId);
    }

    [Fact]
    public void TheBoostersTabSellsSavedUsesForBeansAndTurnsTheButtonOffWhenShort()
    {
        // 70 beans are enough for any one deal, and buying Remove takes 60. The 10 left cover none
        // of the three, so a single purchase must turn every button off, not just its own.
        var h = StartShop(coin: 70);
        string Row(string deal) => ShopPath + "/Pages/1/Deals/" + deal;
        Button Buy(string deal) => h.Find(Row(deal) + "/Buy").Require<Button>();
        string Owned(string deal) => h.Find(Row(deal) + "/Owned").Require<Text>().Content;

        Assert.Equal([true, true, true], new[] { "Undo", "Shuffle", "Remove" }.Select(d => Buy(d).Interactable));
        Assert.Equal("You have 0", Owned("Remove"));

        h.Tap(Row("Remove") + "/Buy");
        Assert.Equal(10, Profile.instance.coin);
        Assert.Equal(1, Profile.instance.getSkillValue(Skills.remove));
        Assert.Equal("You have 1", Owned("Remove"));
        Assert.Equal("10", Balance(h));
        Assert.Contains(h.Audio.Started, s => s.Clip.Name == "sounds/coin");
        Assert.Equal([false, false, false], new[] { "Undo", "Shuffle", "Remove" }.Select(d => Buy(d).Interactable));

        // Pressing a button that is off must change neither the balance nor the saved uses, which
        // for the Undo row are read under Skills.retry.
        h.Tap(Row("Undo") + "/Buy");
        Assert.Equal(10, Profile.instance.coin);
        Assert.Equal(0, Profile.instance.getSkillValue(Skills.retry));
    }

    [Fact]
    public void TheShopsHomeButtonGoesBackBehindTheCurtain()
    {
        var h = StartShop();
        // Entering the shop has already played this sound, so only the increase counts.
        int curtains = h.Audio.Started.Count(s => s.Clip.Name == "sounds/curtain");
        h.Tap(ShopPath + "/TopBar/Home");
        Assert.Equal(curtains + 1, h.Audio.Started.Count(s => s.Clip.Name == "sounds/curtain"));
        // Right after the tap the shop must still be active; it goes away only once the curtain
        // has hidden the change.
        Assert.True(h.Find(ShopPath).ActiveInHierarchy);
        GameHarness.UntilHome(h);
        Assert.False(h.Find(ShopPath).ActiveInHierarchy);
    }
}
