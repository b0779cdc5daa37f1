/*
 * Plays the tray's boosters (undo, shuffle, remove three and the extra slot) against small boards
 * and checks where tiles end up and what a use costs. A typical test starts the harness, loads a
 * board, picks tiles by index until they land, calls the booster straight on the tray manager and
 * then advances simulated time. That order matters: places, cover and tray order settle after a
 * flight or a delay, so a check made too early sees the state before it. Tile indexes follow the
 * order in which the board was laid, and a later tile lies above an earlier one it overlaps.
 */
using System.Numerics;
using PantryPile.Testing;
using static PantryPile.Game.Tests.Board;

namespace PantryPile.Game.Tests;

public class BoosterTests
{
    /// <summary>
    /// Read anew at each use instead of being kept in a field, so it follows whichever manager is
    /// current once the harness has started.
    /// </summary>
    static TrayMgr Tray => TrayMgr.instance;

    [Fact]
    public void UndoAfterAClearTakesTheNewestTileStillInTheTrayBackToItsPlaceOnTop()
    {
        var h = Start();
        var board = Load(h, Row(B, A, A, A, C));
        var bananaHome = Tile(h, 0).WorldPosition;
        PickAndLand(h, 0, 1, 2, 3);
        // Tiles 1, 2 and 3 match and clear as they land. Tile 0 was picked first, yet it is now
        // the newest pick that undo can still reach.
        Assert.Equal([0], TrayOrder(h));

        Tray.undo();
        h.Advance(Flight);
        var banana = Tile(h, 0);
        Assert.Same(board, banana.Parent);
        // The tile comes back as the last child, which puts it on top, whatever index it had
        // before it was picked.
        Assert.Equal(board.ChildCount - 1, banana.SiblingIndex);
        Assert.Equal(bananaHome, banana.WorldPosition);
        Assert.False(banana.Require<Item>().isSelected);
        Assert.True(banana.Require<Item>().active);
        Assert.Equal(0, ItemContainer(h).ChildCount);
    }

    [Fact]
    public void UndoOfAMiddleTileLeavesAGapUntilTheNextLanding()
    {
        var h = Start();
        Load(h, Row(A, B, A, C));
        PickAndLand(h, 0, 1, 2);
        // Matching tiles stand together: tile 2, picked last, goes in beside tile 0 and pushes
        // tile 1 on to the third slot.
        Assert.Equal([0, 2, 1], TrayOrder(h));

        // Undo goes by the order of picking, not by place: it takes tile 2 out of the middle, not
        // tile 1 at the right-hand end.
        Tray.undo();
        h.Advance(1f);
        Assert.Equal(Slot(h, 0).WorldPosition, Tile(h, 0).WorldPosition);
        // A full second later tile 1 still stands in the third slot, so the second one is empty
        // and nothing closes up by itself.
        Assert.Equal(Slot(h, 2).WorldPosition, Tile(h, 1).WorldPosition);

        PickAndLand(h, 3);
        // The landing of tile 3 starts the closing up, and the extra quarter second lets tile 1
        // slide into the gap before the places are compared.
        h.Advance(0.25f);
        Assert.Equal(Slot(h, 1).WorldPosition, Tile(h, 1).WorldPosition);
        Assert.Equal(Slot(h, 2).WorldPosition, Tile(h, 3).WorldPosition);
    }

    [Fact]
    public void ATileUndoneWhileStillFlyingInGoesBackWithoutLandingInTheTray()
    {
        var h = Start();
        Load(h, Row(A, A, B, C, D, E, F, A));
        var home = Tile(h, 6).WorldPosition;
        PickAndLand(h, 0, 1, 2, 3, 4, 5);
        Pick(h, 6);
        // No time is advanced between the press and the undo, so tile 6 has left the board but has
        // not reached the tray.
        Tray.undo();
        // The seventh place is taken at once by an apple that will clear the pair.
        Pick(h, 7);
        h.Advance(1.2f);

        Assert.Equal(home, Tile(h, 6).WorldPosition);
        Assert.Same(TrayMgr.instance.boardItem, Tile(h, 6).Parent);
        // Tile 7 completed the triple with tiles 0 and 1. The other four remain, and tile 6 is not
        // among them.
        Assert.Equal([2, 3, 4, 5], TrayOrder(h));
        // Had the egg's flight still landed, it would have found a full tray and called the loss.
        Assert.False(IsHintShown(h));
    }

    [Fact]
    public void AReturnedTileCoversAgainOnceItsFlightEnds()
    {
        var h = Start();
        // The two places overlap and tile 1 lies above, so tile 0 is covered until tile 1 is
        // picked.
        Load(h, T(A, 0, 0), T(B, 60, 60));
        PickAndLand(h, 1);
        Assert.True(ItemOf(h, 0).active);

        Tray.undo();
        // One frame into the flight back tile 0 must still be free; cover returns with the
        // landing, not with the call to undo.
        h.Frame();
        Assert.True(ItemOf(h, 0).active);
        h.Advance(Flight);
        Assert.False(ItemOf(h, 0).active);
        Assert.True(ItemOf(h, 1).active);
    }

    [Fact]
    public void ShufflePermutesTheBoardPlacesAndAShuffledTileUndoneFliesBackToWhereTheShufflePutIt()
    {
        var h = Start();
        var board = Load(h, Row(A, B, C, D, E, F, G, H, A, B, C, D));
        // Keyed by name because a shuffle changes a tile's place but not its identity; the same
        // keys serve for the comparison afterwards.
        var first = board.Children.ToDictionary(t => t.Name, t => t.WorldPosition);
        var order = board.Children.Select(t => t.Name).ToArray();

        Tray.remix();
        h.Advance(0.3f);
        var after = board.Children.ToDictionary(t => t.Name, t => t.WorldPosition);
        // The child order is untouched: the shuffle hands out places and leaves the stacking of
        // the tiles as it was.
        Assert.Equal(order, board.Children.Select(t => t.Name).ToArray());
        // Sorting both lists drops who stands where, so this holds when the same places are in
        // use, with none lost, added or used twice in place of another.
        Assert.Equal(first.Values.OrderBy(p => p.X).ThenBy(p => p.Y), after.Values.OrderBy(p => p.X).ThenBy(p => p.Y));
        // First throws if no tile has moved, so the rest of the test runs on a tile whose old and
        // new places differ.
        var moved = after.Keys.First(name => after[name] != first[name]);
        // The name ends in the tile's index: "Tile7" gives 7.
        int index = int.Parse(moved["Tile".Length..]);

        PickAndLand(h, index);
        Tray.undo();
        h.Advance(Flight);
        // Its first place holds another tile now: laid back there, it would hide that one.
        Assert.Equal(after[moved], Tile(h, index).WorldPosition);
    }

    [Fact]
    public void ShuffleDecidesCoverAnewByPositionAQuarterSecondLater()
    {
        var h = Start();
        // Three places, two of which overlap: which tile is covered depends on who stands where.
        var board = Load(h, T(A, 0, 0), T(B, 60, 60), T(C, 600, 600));
        bool[] Actives() => board.Children.Select(t => t.Require<Item>().active).ToArray();
        // Works out the expected cover from the tiles' present places with the level rules' own
        // routine, in child order, because the outcome of a shuffle is not known beforehand.
        bool[] Expected()
        {
            var boxes = board.Children.Select(t => new Levels.Box(t.LocalPosition.X, t.LocalPosition.Y, t.Width, t.Height)).ToArray();
            var free = new bool[boxes.Length];
            Levels.Cover.Compute(boxes, free);
            return free;
        }

        bool changed = false;
        // A shuffle can leave the same tiles free, which would prove nothing, so it is repeated up
        // to twelve times. At first tile 0 is covered; if tile 2 takes its place, tile 1 is
        // covered instead and the flags go from false, true, true to true, false, true.
        for (int attempt = 0; attempt < 12 && !changed; attempt++)
        {
            var before = Actives();
            Tray.remix();
            h.Advance(0.22f);
            // The tiles stand in their new places, but the cover pass has not run yet.
            Assert.Equal(before, Actives());
            // The two advances, 0.22 and 0.05, straddle the quarter second after which cover is
            // worked out.
            h.Advance(0.05f);
            Assert.Equal(Expected(), Actives());
            changed = !before.SequenceEqual(Actives());
        }
        // Without this the loop could pass on shuffles that never altered the cover.
        Assert.True(changed);
    }

    [Fact]
    public void BoostersWithNothingToMoveStillTakeAUse()
    {
        var h = Start();
        Load(h, Row(A, A, A));
        PickAndLand(h, 0, 1, 2);
        // The three tiles match and clear, which leaves both board and tray empty for the
        // boosters.
        h.Advance(0.6f);

        Tray.remix();
        Tray.remove3Card();
        h.Advance(0.5f);
        // The array is indexed by Skills. Shuffle and remove have spent their one use, and the 1
        // left in the middle belongs to retry.
        Assert.Equal([0, 1, 0], Tray.skillValues);
        Assert.False(Tray.btnShuffle!.Interactable);
        Assert.False(Tray.btnRemove!.Interactable);
        // Undo with nothing picked is the exception: no use is taken.
        Tray.undo();
        Assert.Equal(1, Tray.skillValues[(int)Skills.retry]);
        Assert.True(Tray.btnUndo!.Interactable);
    }

    [Theory]
    [InlineData(2, new[] { 1, 0 })]
    [InlineData(3, new[] { 2, 1, 0 })]
    [InlineData(5, new[] { 4, 3, 2 })]
    public void RemoveThreeLaysTheRightHandTilesOnTheMarkersRightMostFirst(int inTray, int[] expectedTiles)
    {
        var h = Start();
        var board = Load(h, Row(A, B, C, D, E));
        // All five tiles differ, so nothing clears or regroups and tile i stands in slot i.
        PickAndLand(h, Enumerable.Range(0, inTray).ToArray());

        Tray.remove3Card();
        h.Advance(0.4f);
        // The order of expectedTiles is the order of the markers: with five in the tray, tile 4
        // goes to marker 0, tile 3 to marker 1 and tile 2 to marker 2.
        for (int k = 0; k < expectedTiles.Length; k++)
        {
            var tile = Tile(h, expectedTiles[k]);
            Assert.Same(board, tile.Parent);
            Assert.Equal(Marker(h, k).WorldPosition, tile.WorldPosition);
            Assert.False(tile.Require<Item>().isSelected);
            Assert.True(tile.Require<Item>().active);
        }
        // What is left closes up to the left.
        var left = Enumerable.Range(0, inTray - expectedTiles.Length).ToArray();
        Assert.Equal(left, TrayOrder(h));
        for (int k = 0; k < left.Length; k++) Assert.Equal(Slot(h, k).WorldPosition, Tile(h, left[k]).WorldPosition);
    }

    [Fact]
    public void RemoveThreeSplitsAPairAndTilesPutTwiceOnOneMarkerAreAllFree()
    {
        var h = Start();
        // The level allows one remove; the saved use pays for the other of the two made here.
        Profile.instance.addSkillValue(Skills.remove, 1);
        Load(h, Row(A, A, B, C, C, D));
        PickAndLand(h, 0, 2, 1);
        Assert.Equal([0, 1, 2], TrayOrder(h));
        Tray.remove3Card();
        h.Advance(0.4f);
        PickAndLand(h, 3, 4, 5);
        Assert.Equal([3, 4, 5], TrayOrder(h));
        // Both rounds fill the markers from the right-hand end of the tray: first tiles 2, 1, 0,
        // then 5, 4, 3, so each marker ends up with two tiles.
        Tray.remove3Card();
        h.Advance(0.4f);

        Assert.Equal(Marker(h, 0).WorldPosition, Tile(h, 2).WorldPosition);
        Assert.Equal(Marker(h, 0).WorldPosition, Tile(h, 5).WorldPosition);
        Assert.Equal(Marker(h, 2).WorldPosition, Tile(h, 0).WorldPosition);
        Assert.Equal(Marker(h, 2).WorldPosition, Tile(h, 3).WorldPosition);
        // Tiles on one marker overlap completely, yet the lower one stays free; the usual cover
        // rule would have blocked it.
        Assert.All(TrayMgr.instance.boardItem!.Children, t => Assert.True(t.Require<Item>().active));
        // A put-back tile is picked again like any other; on a shared marker the press takes the one on top.
        PickAndLand(h, 5);
        Assert.Equal([5], TrayOrder(h));
    }

    [Theory]
    [InlineData(Skills.shuffle)]
    [InlineData(Skills.retry)]
    [InlineData(Skills.remove)]
    public void SavedUsesGoFirstThenTheLevelAllowanceAndThenTheButtonIsDead(Skills skill)
    {
        var h = Start();
        Profile.instance.addSkillValue(skill, 2);
        Load(h, Row(A, B, C, D, E, F));
        // Four different tiles give undo one for each use below, the extra run included. Remove
        // takes three, then one, and its later runs find nothing but still count.
        PickAndLand(h, 0, 1, 2, 3);
        var button = skill switch { Skills.shuffle => Tray.btnShuffle!, Skills.retry => Tray.btnUndo!, _ => Tray.btnRemove! };
        Action use = skill switch { Skills.shuffle => Tray.remix, Skills.retry => Tray.undo, _ => Tray.remove3Card };

        var seen = new List<(int Saved, int Allowance, bool Live)>();
        for (int i = 0; i < 3; i++)
        {
            use();
            h.Advance(0.5f);
            seen.Add((Profile.instance.getSkillValue(skill), Tray.skillValues[(int)skill], button.Interactable));
        }
        // Starting from two saved uses and an allowance of one: the saved count drops to 1, then
        // to 0, and the third use takes the allowance and disables the button.
        Assert.Equal([(1, 1, true), (0, 1, true), (0, 0, false)], seen);

        // A run granted after the button went dead (an ad watched while an earlier run was pending) is free.
        use();
        h.Advance(0.5f);
        Assert.Equal(0, Tray.skillValues[(int)skill]);
        Assert.False(button.Interactable);
        // The saved count is stored at once.
        Assert.Contains("\"skills\":[0,0,0]", h.Prefs.GetString("Profile"));

        // The next level re-arms the allowance and the button.
        Load(h, Row(A, B, C));
        Assert.True(button.Interactable);
        Assert.Equal(1, Tray.skillValues[(int)skill]);
    }

    [Fact]
    public void TheExtraSlotOpensOncePerLevelAndShowsAsAFullSlotOnlyThen()
    {
        var h = Start();
        Load(h, Row(A, B, C));
        var extraLook = Slot(h, 7).Find("Look")!;
        Assert.True(Tray.isHasExtraSlot());
        Assert.True(extraLook.Alpha < 1);

        Tray.addSlot();
        // The repeated call checks that opening an already open slot changes nothing.
        Tray.addSlot();
        h.Frame();
        Assert.False(Tray.isHasExtraSlot());
        Assert.False(Tray.btnAddSlot!.Node.ActiveSelf);
        Assert.Equal(1f, extraLook.Alpha);

        // Resetting closes the slot again and brings back both its button and its faded look.
        Tray.resetSlot();
        h.Frame();
        Assert.True(Tray.isHasExtraSlot());
        Assert.True(Tray.btnAddSlot.Node.ActiveSelf);
        Assert.True(extraLook.Alpha < 1);
    }

    [Fact]
    public void TheTraySlotsSitSideBySideWithTheEighthApartAndTheRemoveMarkersBetweenBoardAndTray()
    {
        var h = Start();
        var pitch = Slot(h, 1).WorldPosition.X - Slot(h, 0).WorldPosition.X;
        for (int k = 1; k < 7; k++) Assert.Equal(pitch, Slot(h, k).WorldPosition.X - Slot(h, k - 1).WorldPosition.X);
        // The gap before the eighth slot must be wider than the pitch the first seven share.
        Assert.True(Slot(h, 7).WorldPosition.X - Slot(h, 6).WorldPosition.X > pitch);
        Assert.True(Slot(h, 7).WorldPosition.X + Levels.BoardArea.TileWidth <= 1080);

        var boardBottom = h.Find(Screen + "/Board").WorldPosition.Y + Levels.BoardArea.Height;
        for (int k = 0; k < 3; k++)
        {
            var y = Marker(h, k).WorldPosition.Y;
            // Y grows downwards. A marker must start at or below the board's bottom edge and at
            // least one tile height above the tray, so a tile lying on it overlaps neither.
            Assert.InRange(y, boardBottom, Slot(h, 0).WorldPosition.Y - Levels.BoardArea.TileHeight);
        }
        Assert.All(new[] { "Undo", "Shuffle", "Remove", "AddSlot" }, name =>
        {
            var button = h.Find(Screen + "/Boosters/" + name);
            Assert.NotNull(button.Find("Badge"));
            Assert.True(button.WorldPosition.Y > Slot(h, 0).WorldPosition.Y + Levels.BoardArea.TileHeight);
        });
    }
}
