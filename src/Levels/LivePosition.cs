namespace PantryPile.Levels;

/// <summary>
/// A position in play, between landings: the tiles still on the board in stacking order with their present
/// boxes, the tray's tiles counted by kind, and the slots open. The edits below are what the boosters do to
/// a position; each returns a new position and leaves this one as it was.
/// </summary>
public sealed class LivePosition
{
    readonly int[] _tray;

    /// <param name="board">The board's tiles in stacking order (later lies above).</param>
    /// <param name="trayKinds">The kind of every tile in the tray, in any order.</param>
    /// <param name="traySize">Slots open in the tray.</param>
    public LivePosition(IEnumerable<LevelTile> board, IEnumerable<int> trayKinds, int traySize = Solver.DefaultTraySize)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(trayKinds);
        ArgumentOutOfRangeException.ThrowIfLessThan(traySize, 1);
        Board = [.. board];
        _tray = new int[Kinds.Count];
        foreach (int kind in trayKinds)
        {
            if ((uint)kind >= Kinds.Count)
                throw new ArgumentOutOfRangeException(nameof(trayKinds), kind, "No such tile kind.");
            _tray[kind]++;
            TrayTotal++;
        }
        TraySize = traySize;
    }

    LivePosition(IReadOnlyList<LevelTile> board, int[] tray, int trayTotal, int traySize)
    {
        Board = board;
        _tray = tray;
        TrayTotal = trayTotal;
        TraySize = traySize;
    }

    public IReadOnlyList<LevelTile> Board { get; }

    /// <summary>The tray's tiles, one count per kind.</summary>
    public ReadOnlySpan<int> Tray => _tray;

    public int TrayTotal { get; }

    public int TraySize { get; }

    /// <summary>Tray tiles go back onto the board, above every tile there, at the boxes given (undo, remove three).</summary>
    public LivePosition WithTilesBack(IEnumerable<LevelTile> tiles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        var board = new List<LevelTile>(Board);
        var tray = (int[])_tray.Clone();
        int total = TrayTotal;
        foreach (var tile in tiles)
        {
            if ((uint)tile.Kind >= Kinds.Count || tray[tile.Kind] == 0)
                throw new ArgumentException($"The tray holds no tile of kind {tile.Kind} to put back.", nameof(tiles));
            tray[tile.Kind]--;
            total--;
            board.Add(tile);
        }
        return new LivePosition(board, tray, total, TraySize);
    }

    /// <summary>The board's tiles keep their stacking places and trade boxes: tile i takes box <paramref name="permutation"/>[i].</summary>
    public LivePosition WithBoxesPermuted(ReadOnlySpan<int> permutation)
    {
        int n = Board.Count;
        if (permutation.Length != n)
            throw new ArgumentException($"A permutation of {n} boxes is needed.", nameof(permutation));
        var seen = new bool[n];
        var board = new LevelTile[n];
        for (int i = 0; i < n; i++)
        {
            int from = permutation[i];
            if ((uint)from >= (uint)n || seen[from])
                throw new ArgumentException("Not a permutation.", nameof(permutation));
            seen[from] = true;
            var box = Board[from].Box;
            board[i] = new LevelTile(Board[i].Kind, box.X, box.Y, box.Width, box.Height);
        }
        return new LivePosition(board, _tray, TrayTotal, TraySize);
    }

    /// <summary>The board shuffled by a permutation drawn from <paramref name="seed"/>, the same for the same seed.</summary>
    public LivePosition Shuffled(ulong seed)
    {
        var permutation = new int[Board.Count];
        for (int i = 0; i < permutation.Length; i++)
            permutation[i] = i;
        new Rng(seed).Shuffle(permutation.AsSpan());
        return WithBoxesPermuted(permutation);
    }

    public LivePosition WithTraySize(int traySize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(traySize, 1);
        return new LivePosition(Board, _tray, TrayTotal, traySize);
    }
}
