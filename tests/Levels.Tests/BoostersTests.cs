namespace PantryPile.Levels.Tests;

public class BoostersTests
{
    const int A = 0, B = 1, C = 2;

    static Box T(float x, float y) => new(x, y, BoardArea.TileWidth, BoardArea.TileHeight);

    static PlayTile Tile(int id, int kind, float x = 0, float y = 0) => new(id, kind, T(x, y));

    /// <summary>Tiles 0..5 began at (100 * id, 0); tiles 0 and 1 are still on the board.</summary>
    static readonly Box[] s_first = Enumerable.Range(0, 6).Select(id => T(100 * id, 0)).ToArray();

    /// <summary>A tray of A A B C in slot order, picked in the order 3 (A), 4 (C), 2 (A), 5 (B).</summary>
    static BoosterPosition Position() => new(
        [Tile(0, C, 0, 0), Tile(1, B, 500, 300)],
        [Tile(3, A), Tile(2, A), Tile(5, B), Tile(4, C)],
        [3, 4, 2, 5],
        7);

    [Fact]
    public void UndoPutsTheLatestPickStillInTheTrayBackWhereItBeganOnTopOfThePile()
    {
        var before = Position();
        var after = Boosters.Undo(before, s_first);
        Assert.Equal([0, 1, 5], after.Board.Select(t => t.Id));
        Assert.Equal(T(500, 0), after.Board[^1].Box);
        Assert.Equal([3, 2, 4], after.Tray.Select(t => t.Id));
        Assert.Equal([3, 4, 2], after.Picks);
        // The position it came from is left as it was.
        Assert.Equal(4, before.Tray.Count);

        var empty = new BoosterPosition(before.Board, [], [], 7);
        Assert.Same(empty, Boosters.Undo(empty, s_first));
    }

    [Fact]
    public void RemoveThreeLaysTheRightHandTilesOnTheMarkersWhateverTheirKinds()
    {
        var after = Boosters.RemoveThree(Position());
        // The right-most tile goes to the first marker; the pair of As is split.
        Assert.Equal([0, 1, 4, 5, 2], after.Board.Select(t => t.Id));
        Assert.Equal(Boosters.RemoveMarkers, after.Board.Skip(2).Select(t => t.Box));
        Assert.Equal([3], after.Tray.Select(t => t.Id));
        Assert.Equal([3], after.Picks);

        // Two tiles in the tray go to the first two markers; the markers lie off the board, apart.
        var two = Boosters.RemoveThree(new BoosterPosition([], [Tile(7, A), Tile(8, B)], [8, 7], 7));
        Assert.Equal([(8, Boosters.RemoveMarkers[0]), (7, Boosters.RemoveMarkers[1])], two.Board.Select(t => (t.Id, t.Box)));
        Assert.All(Boosters.RemoveMarkers, m => Assert.False(BoardArea.Contains(m)));
        Assert.False(Boosters.RemoveMarkers[0].Overlaps(Boosters.RemoveMarkers[1]) || Boosters.RemoveMarkers[1].Overlaps(Boosters.RemoveMarkers[2]));
    }

    [Fact]
    public void ShuffleTradesTheBoardsBoxesAndKeepsStackingOrderAndTray()
    {
        var board = Enumerable.Range(0, 12).Select(i => Tile(i, i % 3, 60 * i, 67 * (i % 4))).ToArray();
        var position = new BoosterPosition(board, [Tile(20, A)], [20], 7);
        var after = Boosters.Shuffle(position, 99);
        Assert.Equal(board.Select(t => (t.Id, t.Kind)), after.Board.Select(t => (t.Id, t.Kind)));
        Assert.Equal(board.Select(t => t.Box).OrderBy(b => b.X), after.Board.Select(t => t.Box).OrderBy(b => b.X));
        Assert.NotEqual(board.Select(t => t.Box), after.Board.Select(t => t.Box));
        Assert.Same(position.Tray, after.Tray);
        Assert.Equal(after.Board.Select(t => t.Box), Boosters.Shuffle(position, 99).Board.Select(t => t.Box));
    }

    [Fact]
    public void TheExtraSlotStopsAtEightAndATileJoinsItsKind()
    {
        var position = Boosters.ExtraSlot(Position());
        Assert.Equal(8, position.TraySize);
        Assert.Equal(8, Boosters.ExtraSlot(position).TraySize);

        Assert.Equal(2, Boosters.InsertionSlot([A, A, B, C], A));
        Assert.Equal(4, Boosters.InsertionSlot([A, A, B, C], 5));
        Assert.Equal(0, Boosters.InsertionSlot([], B));
    }
}
