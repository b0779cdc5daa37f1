using System.Text.Json;
using PantryPile.Testing;

namespace PantryPile.Game.Tests;

/// <summary>
/// Every player action reaches the store in one write: a kill at any moment leaves the profile as it was before
/// the action or as it is after it, never half of it.
/// </summary>
public class OneSaveTests
{
    /// <summary>What the stored profile says: beans, the level records, the boosters and the opened chests.</summary>
    static (int Coin, int[] Levels, int[] Skills, int[] Treasure) Stored(Harness h)
    {
        using var doc = JsonDocument.Parse(h.Prefs.GetString(Profile.PrefsKey)!);
        var root = doc.RootElement;
        int[] Ints(string member) => root.GetProperty(member).EnumerateArray().Select(e => e.GetInt32()).ToArray();
        return (root.GetProperty("coin").GetInt32(), Ints("levels"), Ints("skills"), Ints("treasure"));
    }

    [Fact]
    public void AWinStoresItsBeansStarsAndTheNextLevelInOneWriteAtOnce()
    {
        var h = GameHarness.StartLevel(Run.Saved("[2,-1]", coin: 40), level: 2);
        int writes = h.Prefs.Writes;

        h.HoldKey(Key.W);
        h.ReleaseKey(Key.W);
        var won = Stored(h);
        Assert.Equal(writes + 1, h.Prefs.Writes);
        Assert.True(won.Coin > 40);
        Assert.Equal(3, won.Levels.Length);
        Assert.True(won.Levels[1] > 0);
        Assert.Equal(-1, won.Levels[2]);

        // The result shows half a second later and saves nothing more.
        h.Advance(1f);
        Assert.NotNull(Run.Popup(h, "Retry"));
        Assert.Equal(writes + 1, h.Prefs.Writes);
        Assert.Equal(won.Coin, Stored(h).Coin);
    }

    [Fact]
    public void ABoosterBoughtInTheShopIsPaidAndOwnedInOneWrite()
    {
        var h = GameHarness.StartMain(Run.Saved("[3,3,-1]", coin: 70));
        h.Tap(GameHarness.Home + "/BottomBar/Shop");
        h.Until(() => h.Find(GameHarness.ShopPath).ActiveInHierarchy, GameHarness.CurtainClose + 0.5f, "the shop");
        h.Frame();
        int writes = h.Prefs.Writes;

        h.Tap(GameHarness.ShopPath + "/Pages/1/Deals/Remove/Buy");

        Assert.Equal(writes + 1, h.Prefs.Writes);
        var bought = Stored(h);
        Assert.Equal(10, bought.Coin);
        Assert.Equal(1, bought.Skills[(int)Skills.remove]);
    }

    [Theory]
    [InlineData(10, "remove")]      // an extra booster
    [InlineData(20, "skinBonus")]   // the golden background for a while
    [InlineData(30, "coin")]        // double beans
    public void AClaimedChestIsOpenedAndGrantedInOneWrite(int id, string reward)
    {
        var h = GameHarness.StartMain(Run.Saved(Run.Levels(id + 1), coin: 75));
        Home.PressOnMap(h, Home.Chest(h, id));
        h.Advance(0.3f);
        int writes = h.Prefs.Writes;

        h.Tap(Run.Shown(h, "ExtraBonus").Find("Claim")!);

        Assert.Equal(writes + 1, h.Prefs.Writes);
        var after = Stored(h);
        Assert.Equal([id], after.Treasure);
        using var doc = JsonDocument.Parse(h.Prefs.GetString(Profile.PrefsKey)!);
        int granted = reward == "remove" ? after.Skills[(int)Skills.remove] : doc.RootElement.GetProperty(reward).GetInt32();
        Assert.Equal(reward switch { "remove" => 1, "coin" => 150, _ => ExtraBonus.SkinShowings }, granted);
    }

    [Fact]
    public void TheBonusRewardIsOneWrite()
    {
        var h = GameHarness.StartLevel(Bonus.Before(5, coin: 10), level: 5);
        Bonus.Play(h, 5);
        int writes = h.Prefs.Writes;
        int coin = Profile.instance.coin;

        Bonus.Clear(h);

        Assert.Equal(writes + 1, h.Prefs.Writes);
        Assert.True(Stored(h).Coin > coin);
    }
}

public class LostProgressTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstHomeSaysInOneLineWhenTheLastRunCouldNotSave(bool lost)
    {
        var prefs = Run.Saved("[3,-1]");
        prefs.LostLastRun = lost;
        var h = GameHarness.StartMain(prefs);
        Assert.Equal(lost ? MainMenu.ProgressLost : null, Note.instance.shown);

        // Only the first showing says it: the home screen shown again after a level does not.
        h.Advance(Note.Stay + Note.FadeOut + 0.1f);
        GameHarness.EnterLevel(h);
        Run.WinToResult(h, 2);
        h.Tap(Run.Shown(h, "Retry").Find("Home")!);
        GameHarness.UntilHome(h);
        Assert.Null(Note.instance.shown);
    }
}
