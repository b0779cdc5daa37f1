using System.Runtime.CompilerServices;

namespace PantryPile.Levels;

/// <summary>
/// A level's tiles as a mutable board for search and play-outs: which tiles are still on the
/// board and which of them are free.
/// </summary>
/// <remarks>
/// When no two boxes are equal, the cover rule reduces to "covered by a later overlapping tile
/// still on the board", and the pile keeps per tile the number of such tiles, the list of free
/// tiles, the free tiles of each kind and, per tile, how many tiles its pick would leave free, so
/// a pick or an undo costs only the tiles it overlaps. Equal boxes make the rule depend on which
/// earlier tiles remain (removing a tile can cover another again), so such piles fall back to
/// running the full cover rule over the remaining tiles whenever freedom is asked for.
/// </remarks>
sealed class Pile
{
    readonly Box[] _boxes;
    readonly int[][] _below;
    readonly int[] _initialCovers;
    readonly int[] _covers;
    readonly bool[] _onBoard;

    // Piles with distinct boxes: the free tiles in no set order, each tile's place in that list (-1 when
    // not free), the free tiles of each kind, and per tile the tiles it alone still covers.
    readonly int[] _freeList;
    readonly int[] _freeAt;
    readonly int[] _freeOfKind = new int[PantryPile.Levels.Kinds.Count];
    readonly int[] _alone;
    int _freeCount;

    // Per tile, the exclusive or of the indices of the tiles on the board that cover it: when one is left, this
    // is its index, found without a search.
    readonly int[] _initialCoverXor;
    readonly int[] _coverXor;

    // Full-rule fallback for piles with equal boxes.
    readonly bool[] _free;
    readonly Box[] _remainingBoxes;
    readonly int[] _remainingIndex;
    bool _freeStale = true;

    public Pile(LevelData level)
        : this(level.Boxes(), KindsOf(level))
    {
    }

    /// <summary>A pile of the given boxes; its kinds can be changed later with <see cref="SetKinds"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Pile(Box[] boxes, int[] kinds)
    {
        int n = boxes.Length;
        if (kinds.Length != n)
            throw new ArgumentException("Every box needs a kind.", nameof(kinds));
        Count = n;
        _boxes = boxes;
        Kinds = new int[n];

        var boxSet = new HashSet<Box>(_boxes);
        DistinctBoxes = boxSet.Count == n;

        var below = new List<int>[n];
        var above = new List<int>[n];
        _initialCovers = new int[n];
        for (int i = 0; i < n; i++)
        {
            below[i] = [];
            above[i] = [];
        }
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                if (_boxes[i].Overlaps(_boxes[j]))
                {
                    below[j].Add(i);
                    above[i].Add(j);
                    _initialCovers[i]++;
                }
            }
        }
        _below = new int[n][];
        _initialCoverXor = new int[n];
        for (int i = 0; i < n; i++)
        {
            _below[i] = below[i].ToArray();
            foreach (int j in above[i])
                _initialCoverXor[i] ^= j;
        }
        _coverXor = new int[n];

        _covers = new int[n];
        _freeList = new int[n];
        _freeAt = new int[n];
        _alone = new int[n];
        _onBoard = new bool[n];
        _free = new bool[n];
        _remainingBoxes = new Box[n];
        _remainingIndex = new int[n];
        SetKinds(kinds);
    }

    /// <summary>A pile like <paramref name="other"/> with all its tiles on the board, sharing what never changes.</summary>
    Pile(Pile other)
    {
        Count = other.Count;
        _boxes = other._boxes;
        _below = other._below;
        _initialCovers = other._initialCovers;
        _initialCoverXor = other._initialCoverXor;
        DistinctBoxes = other.DistinctBoxes;
        Kinds = (int[])other.Kinds.Clone();
        int n = Count;
        _covers = new int[n];
        _freeList = new int[n];
        _freeAt = new int[n];
        _alone = new int[n];
        _coverXor = new int[n];
        _onBoard = new bool[n];
        _free = new bool[n];
        _remainingBoxes = new Box[n];
        _remainingIndex = new int[n];
        Reset();
    }

    /// <summary>A fresh copy with every tile on the board, for a play-out on another thread.</summary>
    public Pile Clone() => new(this);

    static int[] KindsOf(LevelData level)
    {
        var kinds = new int[level.Tiles.Count];
        for (int i = 0; i < kinds.Length; i++)
            kinds[i] = level.Tiles[i].Kind;
        return kinds;
    }

    public int Count { get; }

    public int[] Kinds { get; }

    public bool DistinctBoxes { get; }

    public int Remaining { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool OnBoard(int tile) => _onBoard[tile];

    /// <summary>The tile's cover box.</summary>
    public Box BoxOf(int tile) => _boxes[tile];

    /// <summary>The earlier tiles that the tile's box overlaps.</summary>
    public ReadOnlySpan<int> Below(int tile) => _below[tile];

    /// <summary>How many later overlapping tiles still lie on the tile (piles with distinct boxes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Covers(int tile) => _covers[tile];

    /// <summary>Gives the tiles new kinds, keeping the boxes and what covers what, and puts every tile back.</summary>
    public void SetKinds(ReadOnlySpan<int> kinds)
    {
        if (kinds.Length != Count)
            throw new ArgumentException("Every tile needs a kind.", nameof(kinds));
        for (int i = 0; i < kinds.Length; i++)
        {
            if ((uint)kinds[i] >= PantryPile.Levels.Kinds.Count)
                throw new ArgumentException($"Tile {i} has kind {kinds[i]}, outside 0..{PantryPile.Levels.Kinds.Count - 1}.", nameof(kinds));
            Kinds[i] = kinds[i];
        }
        Reset();
    }

    public void Reset()
    {
        Array.Copy(_initialCovers, _covers, Count);
        Array.Copy(_initialCoverXor, _coverXor, Count);
        Array.Fill(_onBoard, true);
        Remaining = Count;
        _freeStale = true;
        _freeCount = 0;
        Array.Clear(_freeOfKind);
        Array.Fill(_freeAt, -1);
        Array.Clear(_alone);
        if (!DistinctBoxes)
            return;
        for (int i = 0; i < Count; i++)
        {
            if (_covers[i] == 0)
                AddFree(i);
            else if (_covers[i] == 1)
                _alone[_coverXor[i]]++;
        }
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

    /// <summary>Writes the free tiles into <paramref name="into"/>, in no set order; returns how many.</summary>
    public int CollectFree(Span<int> into)
    {
        if (DistinctBoxes)
        {
            _freeList.AsSpan(0, _freeCount).CopyTo(into);
            return _freeCount;
        }

        RefreshFree();
        int count = 0;
        for (int i = 0; i < Count; i++)
        {
            if (_free[i])
                into[count++] = i;
        }
        return count;
    }

    /// <summary>Per tile, how many tiles its pick would leave free (piles with distinct boxes).</summary>
    public ReadOnlySpan<int> UncoverCounts => _alone;

    /// <summary>How many free tiles of <paramref name="kind"/> there are.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int FreeOfKind(int kind) => DistinctBoxes ? _freeOfKind[kind] : CountFreeOfKind(kind);

    int CountFreeOfKind(int kind)
    {
        RefreshFree();
        int count = 0;
        for (int i = 0; i < Count; i++)
        {
            if (_free[i] && Kinds[i] == kind)
                count++;
        }
        return count;
    }

    /// <summary>How many tiles picking the free <paramref name="tile"/> would leave free: those it alone still covers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Uncovers(int tile) => DistinctBoxes ? _alone[tile] : CountUncovered(tile);

    int CountUncovered(int tile)
    {
        Remove(tile);
        int count = 0;
        foreach (int below in _below[tile])
        {
            if (IsFree(below))
                count++;
        }
        Restore(tile);
        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Remove(int tile)
    {
        if (!_onBoard[tile])
            throw new InvalidOperationException($"Tile {tile} is not on the board.");
        _onBoard[tile] = false;
        Remaining--;
        _freeStale = true;
        if (!DistinctBoxes)
        {
            foreach (int i in _below[tile])
                _covers[i]--;
            return;
        }
        if (_freeAt[tile] >= 0)
            DropFree(tile);
        else if (_covers[tile] == 1)
            _alone[_coverXor[tile]]--;
        _alone[tile] = 0;
        foreach (int i in _below[tile])
        {
            int left = --_covers[i];
            _coverXor[i] ^= tile;
            if (!_onBoard[i])
                continue;
            if (left == 0)
                AddFree(i);
            else if (left == 1)
                _alone[_coverXor[i]]++;
        }
    }

    /// <summary>Puts back a tile taken by <see cref="Remove"/> (the undo of a search step).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Restore(int tile)
    {
        if (_onBoard[tile])
            throw new InvalidOperationException($"Tile {tile} is already on the board.");
        Remaining++;
        _freeStale = true;
        if (!DistinctBoxes)
        {
            _onBoard[tile] = true;
            foreach (int i in _below[tile])
                _covers[i]++;
            return;
        }
        // While the tile is still off the board, the one cover a tile below has left is another tile.
        foreach (int i in _below[tile])
        {
            if (_onBoard[i])
            {
                if (_covers[i] == 0)
                    DropFree(i);
                else if (_covers[i] == 1)
                    _alone[_coverXor[i]]--;
            }
            _coverXor[i] ^= tile;
            if (++_covers[i] == 1 && _onBoard[i])
                _alone[tile]++;
        }
        _onBoard[tile] = true;
        if (_covers[tile] == 0)
            AddFree(tile);
        else if (_covers[tile] == 1)
            _alone[_coverXor[tile]]++;
    }

    void AddFree(int tile)
    {
        _freeAt[tile] = _freeCount;
        _freeList[_freeCount++] = tile;
        _freeOfKind[Kinds[tile]]++;
    }

    void DropFree(int tile)
    {
        int at = _freeAt[tile];
        int last = _freeList[--_freeCount];
        _freeList[at] = last;
        _freeAt[last] = at;
        _freeAt[tile] = -1;
        _freeOfKind[Kinds[tile]]--;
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
