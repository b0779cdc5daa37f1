namespace PantryPile.Levels;

/// <summary>
/// A level's tiles as a mutable board for search and play-outs: which tiles are still on the
/// board and which of them are free.
/// </summary>
/// <remarks>
/// When no two boxes are equal, the cover rule reduces to "covered by a later overlapping tile
/// still on the board", and the pile keeps per tile the number of such tiles, so a pick or an
/// undo costs only the tiles it overlaps. Equal boxes make the rule depend on which earlier tiles
/// remain (removing a tile can cover another again), so such piles fall back to running the full
/// cover rule over the remaining tiles whenever freedom is asked for.
/// </remarks>
sealed class Pile
{
    readonly Box[] _boxes;
    readonly int[][] _below;
    readonly int[] _initialCovers;
    readonly int[] _covers;
    readonly bool[] _onBoard;

    // Full-rule fallback for piles with equal boxes.
    readonly bool[] _free;
    readonly Box[] _remainingBoxes;
    readonly int[] _remainingIndex;
    bool _freeStale = true;

    public Pile(LevelData level)
    {
        int n = level.Tiles.Count;
        Count = n;
        _boxes = level.Boxes();
        Kinds = new int[n];
        for (int i = 0; i < n; i++)
        {
            int kind = level.Tiles[i].Kind;
            if ((uint)kind >= PantryPile.Levels.Kinds.Count)
                throw new ArgumentException($"Tile {i} has kind {kind}, outside 0..{PantryPile.Levels.Kinds.Count - 1}.", nameof(level));
            Kinds[i] = kind;
        }

        var boxSet = new HashSet<Box>(_boxes);
        DistinctBoxes = boxSet.Count == n;

        var below = new List<int>[n];
        _initialCovers = new int[n];
        for (int i = 0; i < n; i++)
            below[i] = [];
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                if (_boxes[i].Overlaps(_boxes[j]))
                {
                    below[j].Add(i);
                    _initialCovers[i]++;
                }
            }
        }
        _below = new int[n][];
        for (int i = 0; i < n; i++)
            _below[i] = below[i].ToArray();

        _covers = new int[n];
        _onBoard = new bool[n];
        _free = new bool[n];
        _remainingBoxes = new Box[n];
        _remainingIndex = new int[n];
        Reset();
    }

    public int Count { get; }

    public int[] Kinds { get; }

    public bool DistinctBoxes { get; }

    public int Remaining { get; private set; }

    public bool OnBoard(int tile) => _onBoard[tile];

    /// <summary>The earlier tiles that the tile's box overlaps.</summary>
    public ReadOnlySpan<int> Below(int tile) => _below[tile];

    /// <summary>How many later overlapping tiles still lie on the tile (piles with distinct boxes).</summary>
    public int Covers(int tile) => _covers[tile];

    public void Reset()
    {
        Array.Copy(_initialCovers, _covers, Count);
        Array.Fill(_onBoard, true);
        Remaining = Count;
        _freeStale = true;
    }

    public bool IsFree(int tile)
    {
        if (!_onBoard[tile])
            return false;
        if (DistinctBoxes)
            return _covers[tile] == 0;
        RefreshFree();
        return _free[tile];
    }

    /// <summary>Writes the free tiles in stacking order into <paramref name="into"/>; returns how many.</summary>
    public int CollectFree(Span<int> into)
    {
        int count = 0;
        if (DistinctBoxes)
        {
            for (int i = 0; i < Count; i++)
            {
                if (_onBoard[i] && _covers[i] == 0)
                    into[count++] = i;
            }
            return count;
        }

        RefreshFree();
        for (int i = 0; i < Count; i++)
        {
            if (_free[i])
                into[count++] = i;
        }
        return count;
    }

    public void Remove(int tile)
    {
        if (!_onBoard[tile])
            throw new InvalidOperationException($"Tile {tile} is not on the board.");
        _onBoard[tile] = false;
        Remaining--;
        foreach (int i in _below[tile])
            _covers[i]--;
        _freeStale = true;
    }

    /// <summary>Puts back a tile taken by <see cref="Remove"/> (the undo of a search step).</summary>
    public void Restore(int tile)
    {
        if (_onBoard[tile])
            throw new InvalidOperationException($"Tile {tile} is already on the board.");
        _onBoard[tile] = true;
        Remaining++;
        foreach (int i in _below[tile])
            _covers[i]++;
        _freeStale = true;
    }

    void RefreshFree()
    {
        if (!_freeStale)
            return;
        int m = 0;
        for (int i = 0; i < Count; i++)
        {
            _free[i] = false;
            if (_onBoard[i])
            {
                _remainingBoxes[m] = _boxes[i];
                _remainingIndex[m++] = i;
            }
        }
        Span<bool> free = m <= 1024 ? stackalloc bool[m] : new bool[m];
        Cover.Compute(_remainingBoxes.AsSpan(0, m), free);
        for (int k = 0; k < m; k++)
            _free[_remainingIndex[k]] = free[k];
        _freeStale = false;
    }
}
