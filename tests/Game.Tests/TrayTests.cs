using System.Numerics;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

public class TrayTests
{
    static int Played(Harness h, string clip) => h.Audio.Started.Count(s => s.Clip.Name == clip);

    static void AssertInSlots(Harness h, params int[] tilesBySlot)
    {
        Assert.Equal(tilesBySlot, TrayOrder(h));
        for (int k = 0; k < tilesBySlot.Length; k++)
            Assert.Equal(Slot(h, k).WorldPosition, Tile(h, tilesBySlot[k]).WorldPosition);
    }

    [Fact]
    public void ANewKindGoesToTheRightEndAndAPresentKindDirectlyAfterItsGroup()
    {
        var h = Start();
        Load(h, Row(A, B, C, A, B));

        PickAndLand(h, 0, 1, 2);
        AssertInSlots(h, 0, 1, 2);

        // The second apple goes between the first apple and the banana; banana and cherry shift right.
        Pick(h, 3);
        h.Advance(0.1f);
        var bananaHalfway = Tile(h, 1).WorldPosition.X;
        Assert.InRange(bananaHalfway, Slot(h, 1).WorldPosition.X + 1, Slot(h, 2).WorldPosition.X - 1);
        h.Advance(0.12f);
        Assert.Equal(Slot(h, 2).WorldPosition, Tile(h, 1).WorldPosition);
        Assert.Equal(Slot(h, 3).WorldPosition, Tile(h, 2).WorldPosition);
        h.Advance(0.1f);
        AssertInSlots(h, 0, 3, 1, 2);

        PickAndLand(h, 4);
        AssertInSlots(h, 0, 3, 1, 4, 2);
    }

    /// <summary>
    /// Steps frame by frame until <paramref name="done"/>, checking that no watched tile ever moves away from its
    /// slot: each frame it is as near as before, or nearer.
    /// </summary>
    static void AssertHeadingStraightFor(Harness h, Func<bool> done, params (Node Tile, int Slot)[] watched)
    {
        var last = watched.Select(_ => float.MaxValue).ToArray();
        for (int frame = 0; !done(); frame++)
        {
            Assert.True(frame < 60, "the tray does not settle");
            for (int i = 0; i < watched.Length; i++)
            {
                var (tile, k) = watched[i];
                float d = Vector3.Distance(tile.WorldPosition, Slot(h, k).WorldPosition);
                Assert.True(d <= last[i], $"frame {frame}: {tile.Name} moved away from slot {k}, from {last[i]} to {d}");
                last[i] = d;
            }
            h.Frame();
        }
    }

    [Fact]
    public void ATileSentOnWhileItStillFliesHeadsStraightForItsNewSlotAndStillLandsAndClears()
    {
        var h = Start();
        Load(h, Row(A, A, B, A));
        PickAndLand(h, 0, 1);
        // The banana flies to slot 2; the third apple, picked right after, takes slot 2 and sends it on to slot 3.
        Pick(h, 2);
        Pick(h, 3);
        var banana = Tile(h, 2);
        var apple = Tile(h, 3);
        AssertHeadingStraightFor(h, () => apple.IsDestroying, (banana, 3), (apple, 2));

        // The apple's landing cleared the three apples; the banana, landed too, closes up to the first slot.
        Assert.Equal(1, Played(h, "sounds/clear"));
        AssertHeadingStraightFor(h, () => banana.WorldPosition == Slot(h, 0).WorldPosition, (banana, 0));
        h.Advance(0.3f);
        AssertInSlots(h, 2);
        Assert.False(IsHintShown(h));
    }

    [Fact]
    public void ThreeAlikeClearWhenTheThirdLandsNotWhenItIsPicked()
    {
        var vibration = new RecordingVibration();
        var h = Start(vibration: vibration);
        Load(h, Row(A, B, A, A));
        PickAndLand(h, 0, 1, 2);

        Pick(h, 3);
        Assert.Equal(4, ItemContainer(h).ChildCount);
        Assert.Equal(4, Played(h, "sounds/pick"));
        Assert.Equal(0, Played(h, "sounds/clear"));
        Assert.Equal(0, vibration.Requests);
        h.Advance(Flight);
        Assert.Equal([1], TrayOrder(h));
        Assert.Equal(1, Played(h, "sounds/clear"));
        Assert.Equal(1, vibration.Requests);
        // The tray closes up after the clear.
        h.Advance(0.25f);
        AssertInSlots(h, 1);
    }

    [Fact]
    public void ThreeAlikeClearingBurstWhereTheyStoodAndTheBurstIsGoneSoonAfter()
    {
        var h = Start();
        Load(h, Row(B, A, A, A));
        PickAndLand(h, 0, 1, 2);
        var burst = h.Find(Screen + "/Bursts").Require<Scenes.ClearBurst>();
        Assert.Equal(0, burst.flying);
        // The middle of the three apples: slots 1 to 3, so slot 2's middle.
        var middle = Harness.CentreOf(Slot(h, 2));

        Pick(h, 3);
        h.Advance(Flight);
        Assert.True(burst.flying > Scenes.ClearBurst.Pieces);
        h.Advance(0.2f);
        var pieces = burst.Node.Children.Where(c => c.ActiveSelf).Select(c => new System.Numerics.Vector2(c.WorldPosition.X, c.WorldPosition.Y)).ToList();
        Assert.All(pieces, p => Assert.InRange(System.Numerics.Vector2.Distance(p, middle), 0f, 170f));
        Assert.Contains(pieces, p => System.Numerics.Vector2.Distance(p, middle) > 40f);

        h.Advance(Scenes.ClearBurst.Duration);
        Assert.Equal(0, burst.flying);
        // A landing that clears nothing bursts nothing; the pieces are kept for the next clear.
        int kept = burst.Node.ChildCount;
        Load(h, Row(C, D, C, C));
        PickAndLand(h, 0, 1);
        Assert.Equal(0, burst.flying);
        PickAndLand(h, 2, 3);
        Assert.Equal(kept, burst.Node.ChildCount);
    }

    [Fact]
    public void AFourthTilePickedWhileTheThirdFliesStaysWhenTheFirstThreeClear()
    {
        var h = Start();
        Load(h, Row(A, A, A, A, B));
        PickAndLand(h, 0, 1);
        Pick(h, 2);
        Pick(h, 3);
        h.Advance(Flight);
        // The survivor landed where it was sent and then closes up to the first slot.
        h.Advance(0.25f);
        AssertInSlots(h, 3);
        PickAndLand(h, 4);
        AssertInSlots(h, 3, 4);
    }

    [Fact]
    public void AFullTrayRefusesAPickUntilTheExtraSlotOpensAndEightIsTheMost()
    {
        var h = Start();
        Load(h, Row(A, B, C, D, E, F, G, H, A, B));
        PickAndLand(h, 0, 1, 2, 3, 4, 5);
        // The seventh still flying fills the tray already.
        Pick(h, 6);
        Pick(h, 7);
        Assert.False(ItemOf(h, 7).isSelected);
        Assert.Equal(7, Played(h, "sounds/pick"));
        Assert.Equal(7, ItemContainer(h).ChildCount);
        Assert.Same(TrayMgr.instance.boardItem, Tile(h, 7).Parent);

        // A second opening in the same level changes nothing: eight is the most.
        TrayMgr.instance.addSlot();
        TrayMgr.instance.addSlot();
        PickAndLand(h, 7);
        h.Advance(0.25f);
        AssertInSlots(h, 0, 1, 2, 3, 4, 5, 6, 7);
        // The loss hint is up by now; out of the way, so that the press reaches the tile.
        Tutorial.instance.hideGameover();
        Pick(h, 8);
        Assert.False(ItemOf(h, 8).isSelected);
    }

    [Fact]
    public void ALandingThatClearsNothingIntoAFullTrayStartsTheLossHalfASecondLater()
    {
        var h = Start();
        Load(h, Row(A, B, C, D, E, F, G, H));
        PickAndLand(h, 0, 1, 2, 3, 4, 5);
        Pick(h, 6);
        h.Advance(Flight);

        h.Advance(0.45f);
        Assert.False(IsHintShown(h));
        Assert.Equal(0, Played(h, "sounds/lose"));
        h.Advance(0.1f);
        Assert.True(IsHintShown(h));
        // The loss sounds as the hint comes up.
        Assert.Equal(1, Played(h, "sounds/lose"));
        // The tray stays as it is; nothing was cleared.
        Assert.Equal(7, ItemContainer(h).ChildCount);
    }

    [Fact]
    public void TheLossStartsEvenWhileATileThatCompletesAThreeStillFliesAndThatTileStillClears()
    {
        var h = Start();
        Load(h, Row(A, A, B, C, D, E, A));
        PickAndLand(h, 0, 1, 2, 3, 4);
        Pick(h, 5);
        Pick(h, 6);
        // The corn lands first into a full tray and clears nothing; the apple lands two frames later and clears.
        h.Advance(Flight);
        Assert.Equal([2, 3, 4, 5], TrayOrder(h));
        h.Advance(0.5f);
        Assert.True(IsHintShown(h));
        Assert.Equal(4, ItemContainer(h).ChildCount);
    }

    [Fact]
    public void ALandingThatClearsAThreeNeverStartsTheLossEvenWithAFullContainer()
    {
        var h = Start();
        Load(h, Row(B, C, D, E, A, A, A, F));
        PickAndLand(h, 0, 1, 2, 3, 4, 5);
        Pick(h, 6);
        h.Advance(Flight);
        h.Advance(1f);
        Assert.False(IsHintShown(h));
        Assert.Equal([0, 1, 2, 3], TrayOrder(h));
    }

    [Fact]
    public void NoWinIsDeclaredWhileATileStillFliesAndTheLastLandingDeclaresIt()
    {
        var h = Start();
        Load(h, Row(A, A, A, B, B, B));
        int coins = Profile.instance.coin;
        PickAndLand(h, 0, 1, 3, 4);
        Pick(h, 2);
        h.Frame(3);
        Pick(h, 5);
        // The third apple lands and clears with the board empty, but the third banana still flies.
        h.Advance(Flight - 4 * Harness.FrameStep);
        Assert.Equal([3, 4, 5], TrayOrder(h));
        Assert.Equal(coins, Profile.instance.coin);

        h.Advance(0.1f);
        Assert.Equal(coins + 25, Profile.instance.coin);
        Assert.Equal(0, ItemContainer(h).ChildCount);
    }

    [Fact]
    public void AnEmptyBoardWithFewerThanThreeOfEveryKindIsNeitherAWinNorALoss()
    {
        var h = Start();
        Load(h, Row(A, A, B));
        int coins = Profile.instance.coin;
        PickAndLand(h, 0, 1, 2);
        h.Advance(1f);
        Assert.Equal(coins, Profile.instance.coin);
        Assert.False(IsHintShown(h));
        Assert.Equal(3, ItemContainer(h).ChildCount);
    }

    [Fact]
    public void ALoadEmptiesTheTrayAndReArmsIt()
    {
        var h = Start();
        Load(h, Row(A, B, C));
        PickAndLand(h, 0, 1);
        var tray = TrayMgr.instance;
        tray.addSlot();
        tray.skillValues[0] = 0;
        tray.btnShuffle!.Interactable = false;

        Load(h, Row(A, B, C));
        Assert.Equal(0, ItemContainer(h).ChildCount);
        Assert.Equal([1, 1, 1], tray.skillValues);
        Assert.True(tray.isHasExtraSlot());
        Assert.True(tray.btnAddSlot!.Node.ActiveSelf);
        Assert.All(new[] { tray.btnShuffle, tray.btnRemove!, tray.btnUndo!, tray.btnAddSlot }, b => Assert.True(b.Interactable));
        // Undo has nothing to take back on the fresh board.
        tray.undo();
        Assert.Equal([1, 1, 1], tray.skillValues);
    }

    [Fact]
    public void DestroyAllChildRemovesEveryDirectChildAtTheEndOfTheFrame()
    {
        var h = Start();
        var board = Load(h, Row(A, B, C));
        TrayMgr.destroyAllChild(board);
        Assert.Equal(3, board.ChildCount);
        h.Frame();
        Assert.Equal(0, board.ChildCount);
        Assert.False(board.IsDestroyed);
    }
}
