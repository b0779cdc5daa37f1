namespace PantryPile.Levels;

/// <summary>A tile in play as the boosters see it: which tile of the level it is, its kind and its present box.</summary>
public readonly record struct PlayTile(int Id, int Kind, Box Box);

/// <summary>
/// A position between landings with everything the boosters act on: the board's tiles in stacking order (later
/// lies above), the tray's tiles in slot order, the same tiles by the order they were picked (the undo history),
/// and the slots open.
/// </summary>
public sealed class BoosterPosition
{
    public BoosterPosition(IReadOnlyList<PlayTile> board, IReadOnlyList<PlayTile> tray, IReadOnlyList<int> picks, int traySize)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(tray);
        ArgumentNullException.ThrowIfNull(picks);
        ArgumentOutOfRangeException.ThrowIfLessThan(traySize, 1);
        if (picks.Count != tray.Count || !picks.All(id => tray.Any(t => t.Id == id)))
            throw new ArgumentException("The pick order must list the tray's tiles, each once.", nameof(picks));
        Board = board;
        Tray = tray;
        Picks = picks;
        TraySize = traySize;
    }

    public IReadOnlyList<PlayTile> Board { get; }

    /// <summary>The tray's tiles in slot order, left to right.</summary>
    public IReadOnlyList<PlayTile> Tray { get; }

    /// <summary>The ids of the tray's tiles in the order they were picked, the latest last.</summary>
    public IReadOnlyList<int> Picks { get; }

    public int TraySize { get; }
}

/// <summary>
/// The four boosters as pure functions over a position: each returns the position after the booster and leaves
/// its argument as it was. They do what the level screen's boosters do to the board and the tray.
/// </summary>
public static class Boosters
{
    /// <summary>The tray never opens more slots than this.</summary>
    public const int MostSlots = 8;

    /// <summary>
    /// Where remove-three lays the tiles, in board units: the level screen's three markers under the board, a
    /// tile and a gap apart, so a tile laid there covers nothing of the pile and nothing covers it.
    /// </summary>
    public static readonly Box[] RemoveMarkers =
    [
        new(320, 1075, BoardArea.TileWidth, BoardArea.TileHeight),
        new(450, 1075, BoardArea.TileWidth, BoardArea.TileHeight),
        new(580, 1075, BoardArea.TileWidth, BoardArea.TileHeight),
    ];

    /// <summary>
    /// Undo: the latest pick still in the tray goes back to the board at the box it had when the level began
    /// (<paramref name="firstBoxes"/>, by tile id), above every tile there. Nothing happens with an empty tray.
    /// </summary>
    public static BoosterPosition Undo(BoosterPosition position, IReadOnlyList<Box> firstBoxes)
    {
        ArgumentNullException.ThrowIfNull(position);
        ArgumentNullException.ThrowIfNull(firstBoxes);
        if (position.Picks.Count == 0)
            return position;
        int id = position.Picks[^1];
        var tile = position.Tray.First(t => t.Id == id);
        return new BoosterPosition([.. position.Board, tile with { Box = firstBoxes[id] }],
            position.Tray.Where(t => t.Id != id).ToArray(), position.Picks.Take(position.Picks.Count - 1).ToArray(), position.TraySize);
    }

    /// <summary>
    /// Shuffle: the board's tiles keep their stacking places and trade boxes. Each tile in stacking order takes
    /// one of the boxes left, drawn uniformly, so which tile covers which is decided anew. The tray is untouched.
    /// </summary>
    /// <remarks>The draws come from <paramref name="seed"/>: the same seed, the same shuffle.</remarks>
    public static BoosterPosition Shuffle(BoosterPosition position, ulong seed) => Shuffle(position, new Rng(seed));

    /// <inheritdoc cref="Shuffle(BoosterPosition, ulong)"/>
    internal static BoosterPosition Shuffle(BoosterPosition position, Rng rng)
    {
        ArgumentNullException.ThrowIfNull(position);
        ArgumentNullException.ThrowIfNull(rng);
        var places = position.Board.Select(t => t.Box).ToList();
        var board = new PlayTile[position.Board.Count];
        for (int i = 0; i < board.Length; i++)
        {
            int r = rng.Next(places.Count);
            board[i] = position.Board[i] with { Box = places[r] };
            places.RemoveAt(r);
        }
        return new BoosterPosition(board, position.Tray, position.Picks, position.TraySize);
    }

    /// <summary>
    /// Remove three: up to three tiles from the right-hand end of the tray, whatever their kinds, go onto the
    /// markers (the right-most to the first), above every tile on the board; they must be picked again.
    /// </summary>
    public static BoosterPosition RemoveThree(BoosterPosition position)
    {
        ArgumentNullException.ThrowIfNull(position);
        int moved = Math.Min(RemoveMarkers.Length, position.Tray.Count);
        var board = position.Board.ToList();
        var gone = new HashSet<int>();
        for (int k = 0; k < moved; k++)
        {
            var tile = position.Tray[position.Tray.Count - 1 - k];
            board.Add(tile with { Box = RemoveMarkers[k] });
            gone.Add(tile.Id);
        }
        return new BoosterPosition(board, position.Tray.Take(position.Tray.Count - moved).ToArray(),
            position.Picks.Where(id => !gone.Contains(id)).ToArray(), position.TraySize);
    }

    /// <summary>Extra slot: one slot more, never more than <see cref="MostSlots"/>.</summary>
    public static BoosterPosition ExtraSlot(BoosterPosition position)
    {
        ArgumentNullException.ThrowIfNull(position);
        return new BoosterPosition(position.Board, position.Tray, position.Picks, Math.Min(position.TraySize + 1, MostSlots));
    }

    /// <summary>
    /// Where a picked tile of <paramref name="kind"/> goes in a tray of these kinds (slot order): directly after
    /// the tiles of its kind, or at the right-hand end when there are none.
    /// </summary>
    public static int InsertionSlot(IReadOnlyList<int> trayKinds, int kind)
    {
        ArgumentNullException.ThrowIfNull(trayKinds);
        for (int k = trayKinds.Count - 1; k >= 0; k--)
        {
            if (trayKinds[k] == kind)
                return k + 1;
        }
        return trayKinds.Count;
    }
}
