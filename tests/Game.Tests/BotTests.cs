using PantryPile.Game.Scenes;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>A player that knows each level's winning order and gets about the game by pressing only.</summary>
public class BotTests
{
    const string ShopPath = GameHarness.ShopPath;

    /// <summary>Whether a press at the centre of <paramref name="node"/> would land on it (nothing covers it, the map shows it).</summary>
    static bool InReach(Harness h, Node node) => h.Scene.HitTest(Harness.CentreOf(node))?.Node is { } hit && (hit == node || node.IsAncestorOf(hit));

    /// <summary>The shown popup's button whose label reads <paramref name="label"/>, as a player finds it.</summary>
    static Node? ButtonLabelled(Harness h, string label) =>
        h.Scene.Popups.Open.Where(p => !p.IsDestroying)
            .SelectMany(p => p.GetComponentsInChildren<Button>())
            .FirstOrDefault(b => b.Node.GetComponentsInChildren<Text>().Any(t => t.PlainText == label))?.Node;

    /// <summary>From the home screen into the level to play next: the way to the current level, then its button.</summary>
    static void PlayNextFromHome(Harness h)
    {
        int level = Profile.instance.currentLevel;
        h.Tap(GameHarness.Home + "/BottomBar/CurrentLevel");
        h.Advance(0.7f);
        var button = GameHarness.LevelButton(h, level);
        Assert.True(InReach(h, button), $"level {level}'s button is in reach after the glide");
        h.Tap(button);
        h.Until(() => GameHarness.OnLevelScreen(h) && GameMgr.instance.curentLevel == level, 3, $"level {level}");
        h.Advance(0.3f);
    }

    static void PlayToTheWin(Harness h, int level)
    {
        var data = LevelTemplates.Read(h.Runtime, level);
        var solution = data.Solution ?? throw new Xunit.Sdk.XunitException($"Level {level} has no winning order.");
        Assert.Equal(data.Tiles.Count, TrayMgr.instance.boardItem!.ChildCount);
        int coins = Profile.instance.coin;
        for (int step = 0; step < solution.Length; step++)
        {
            var tile = Tile(h, solution[step]);
            Assert.True(tile.Require<Item>().active, $"Level {level}, step {step}: tile {solution[step]} is covered.");
            h.Tap(tile);
            Assert.True(tile.Require<Item>().isSelected, $"Level {level}, step {step}: the press did not take tile {solution[step]}.");
            h.Advance(Flight);
            Assert.False(IsHintShown(h), $"Level {level}, step {step}: the tray filled up.");
        }
        Assert.Equal(0, TrayMgr.instance.boardItem!.ChildCount);
        Assert.Equal(coins + 25, Profile.instance.coin);
    }

    /// <summary>After a win: "Next" on the result; on a bonus offer, "No thanks", which leads home. Ends on the next level.</summary>
    static void OnToTheNextLevel(Harness h, int won)
    {
        h.Advance(0.6f);
        if (won % 5 == 0) h.Advance(GameHarness.CurtainClose + 0.4f);
        if (Run.Popup(h, "Retry") is { } result)
        {
            h.Tap(result.Find("Next")!);
            h.Until(() => GameMgr.instance.curentLevel == won + 1, 3, $"level {won + 1}");
            h.Advance(0.3f);
            return;
        }
        var decline = ButtonLabelled(h, "No thanks") ?? throw new Xunit.Sdk.XunitException($"Neither the result nor the bonus offer follows the win of level {won}.");
        h.Tap(decline);
        GameHarness.UntilHome(h);
        PlayNextFromHome(h);
        h.Advance(0.3f);
    }

    [Fact]
    public void FromHomeThePlayerWinsTwelveLevelsOpensTheFirstChestAndBuysABackgroundThatShowsBehindTheLevel()
    {
        var h = GameHarness.StartLevel();
        PassTutorial(h);
        h.Advance(0.3f);
        for (int level = 1; level <= 12; level++)
        {
            Assert.Equal(level, GameMgr.instance.curentLevel);
            PlayToTheWin(h, level);
            if (level < 12) OnToTheNextLevel(h, level);
        }
        h.Until(() => Run.Popup(h, "Retry") != null, 2, "the result of level 12");
        h.Advance(0.3f);
        Assert.Equal(13, Profile.instance.currentLevel);
        Assert.All(Enumerable.Range(0, 12), i => Assert.Equal(3, Profile.instance.getUnlockStar(i)));
        Assert.Equal(300, Profile.instance.coin);

        // Home: twelve levels with three stars each, the first chest ready.
        h.Tap(Run.Shown(h, "Retry").Find("Home")!);
        GameHarness.UntilHome(h);
        Assert.All(Enumerable.Range(1, 12), n => Assert.Equal(3, Home.LitStars(h, n)));
        h.Tap(GameHarness.Home + "/BottomBar/CurrentLevel");
        h.Advance(0.7f);
        var chest = Home.Chest(h, 10);
        Assert.True(InReach(h, chest), "chest 10 is in reach beside the current level");
        h.Tap(chest);
        h.Advance(0.3f);
        h.Tap(Run.Shown(h, "ExtraBonus").Find("Claim")!);
        Assert.Equal(1, Profile.instance.getSkillValue(Skills.remove));
        Assert.Equal(Treasure.Opened, chest.Require<Treasure>().animator!.CurrentState);

        // The shop: background 2 for 150 of the 300 beans.
        h.Tap(GameHarness.Home + "/BottomBar/Shop");
        h.Until(() => h.Find(ShopPath).ActiveInHierarchy, 2, "the shop");
        h.Advance(0.3f);
        h.Tap(ShopPath + "/Tabs/3");
        h.Advance(0.3f);
        h.Tap(ShopPath + "/Pages/3/Grid/2/Frame/Picture");
        h.Advance(0.3f);
        h.Tap(Run.Shown(h, "BackgroundBuyConfirm").Find("Yes")!);
        h.Advance(0.3f);
        Assert.Equal(150, Profile.instance.coin);
        Assert.Equal(2, Profile.instance.bgId);

        // Home and on into level 13: background 2 is behind it all.
        h.Tap(ShopPath + "/TopBar/Home");
        GameHarness.UntilHome(h);
        Assert.Equal("2", GameMgr.instance.bgImage!.Picture!.Name);
        PlayNextFromHome(h);
        Assert.Equal(13, GameMgr.instance.curentLevel);
        Assert.Equal("2", GameMgr.instance.bgImage!.Picture!.Name);
        Assert.True(GameMgr.instance.bgImage.CoversWindow);
    }
}
