using PantryPile.Game.Scenes;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

/// <summary>A player that knows each level's winning order and plays it by pressing tiles.</summary>
public class BotTests
{
    [Fact]
    public void TheFirstTenLevelsAreWonByPressingTheirTilesInTheWinningOrder()
    {
        var h = Start();
        for (int n = 1; n <= 10; n++)
        {
            if (n > 1)
            {
                // The player leaves the result (or the bonus offer) and the next level comes up, as its "Next" does.
                foreach (var popup in h.Scene.Popups.Open.ToArray()) h.Scene.Popups.Hide(popup);
                GameMgr.instance.load(n);
            }
            h.Advance(0.25f);
            Assert.Equal(n, GameMgr.instance.curentLevel);

            var level = LevelTemplates.Read(h.Runtime, n);
            var solution = level.Solution ?? throw new Xunit.Sdk.XunitException($"Level {n} has no winning order.");
            Assert.Equal(level.Tiles.Count, solution.Length);
            Assert.Equal(level.Tiles.Count, TrayMgr.instance.boardItem!.ChildCount);
            int coins = Profile.instance.coin;

            for (int step = 0; step < solution.Length; step++)
            {
                var tile = Tile(h, solution[step]);
                var item = tile.Require<Item>();
                Assert.True(item.active, $"Level {n}, step {step}: tile {solution[step]} is covered.");
                h.Tap(tile);
                Assert.True(item.isSelected, $"Level {n}, step {step}: the press did not take tile {solution[step]}.");
                h.Advance(Flight);
                Assert.False(IsHintShown(h), $"Level {n}, step {step}: the tray filled up.");
            }

            Assert.Equal(0, TrayMgr.instance.boardItem!.ChildCount);
            Assert.Equal(0, ItemContainer(h).ChildCount);
            Assert.Equal(coins + 25, Profile.instance.coin);
            // The result, or on levels 5 and 10 the bonus offer once the curtain has shut.
            h.Until(() => h.Scene.Popups.Open.Count > 0, 2, $"what follows the win of level {n}");
            Assert.Equal(n % 5 == 0 ? "Popup:MinigameStart" : "Popup:Retry", h.Scene.Popups.Open.Single().Parent!.Name);
            Assert.Equal(3, Profile.instance.getUnlockStar(n - 1));
        }
        Assert.Equal(11, Profile.instance.currentLevel);
    }
}
