using System.Runtime.CompilerServices;

namespace PantryPile.Levels;

/// <summary>
/// How much two layouts put their tiles in the same places, from 0 (no tile shares a place) to 1 (every tile
/// of each has one of the other in its place), however one of them is moved or mirrored.
/// </summary>
/// <remarks>
/// A tile's place is where it stands and how high: its box's corner and its layer (1 for a tile on nothing, and
/// one more than the highest earlier tile its box overlaps, as <see cref="LevelAnalysis.CountLayers(LevelData)"/>
/// counts). For one placement of the two layouts, a tile of one has a match in the other when some tile there
/// of the same layer stands within a quarter of a tile of it, across and down (corners less than 30 units apart
/// across and less than 33.5 down): tiles a sliver apart match, a neighbouring half-tile place is no match, and
/// two piles that cover the same ground with layers of other shapes are not alike. The share of a placement is
/// (matched tiles of A + matched tiles of B) / (tiles of A + tiles of B), so a small pile laid inside a large
/// one is only as alike as the share of the large one it covers. The likeness of two layouts is their best
/// share over every placement of B: moved anywhere, as it is or mirrored left to right. A pile moved across
/// the board, or turned into its mirror image, is the same pile to a player.
/// <para>The placements worth trying are found by votes: every pair of tiles of one layer, one of each layout,
/// votes for the move that would lay the one on the other, counted in quarter-tile cells; the three lowest
/// layers, which hold most tiles and draw the shape, vote. The cells with the most votes are tried, at the mean
/// move of their votes.</para>
/// </remarks>
public static class Likeness
{
    /// <summary>Layouts more alike than this are refused between a level and the levels just before it.</summary>
    public const double Limit = 0.7;

    /// <summary>How many levels before a generated level its layout must differ from.</summary>
    public const int Window = 20;

    const float Across = BoardArea.TileWidth / 4f, Down = BoardArea.TileHeight / 4f;

    /// <summary>How many of the most voted moves are tried for each of B as it is and mirrored.</summary>
    const int Tried = 3;

    /// <summary>How many of the lowest layers vote.</summary>
    const int VotingLayers = 3;

    public static double Of(LevelData a, LevelData b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return Of(a.Boxes(), b.Boxes());
    }

    public static double Of(ReadOnlySpan<Box> a, ReadOnlySpan<Box> b)
    {
        if (a.Length == 0 || b.Length == 0)
            return 0;
        return Of(new Layout(a), new Layout(b));
    }

    /// <summary>
    /// The most two layouts of these tile counts can be alike: every tile of the smaller one matched, and as
    /// many of the larger.
    /// </summary>
    public static double Bound(int a, int b) => a + b == 0 ? 0 : 2.0 * Math.Min(a, b) / (a + b);

    /// <summary>The likeness of two prepared layouts (see the class remarks); the same either way round.</summary>
    public static double Of(Layout a, Layout b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var first = Ordered(a, b, out var second);
        return Best(first, second, -1);
    }

    /// <summary>
    /// The two layouts in a set order, so that the placements tried, and the answer, do not depend on which
    /// was named first: the one with fewer tiles first, then by their tiles' places.
    /// </summary>
    static Layout Ordered(Layout a, Layout b, out Layout second)
    {
        bool swap = a.Count != b.Count ? a.Count > b.Count : a.Key > b.Key;
        second = swap ? a : b;
        return swap ? b : a;
    }

    /// <summary>
    /// Whether two layouts are more alike than <paramref name="limit"/>: the same answer as comparing
    /// <see cref="Of(Layout, Layout)"/> with it, found sooner where the votes already show it cannot pass.
    /// </summary>
    public static bool Exceeds(Layout a, Layout b, double limit)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        int total = a.Count + b.Count;
        if (total == 0 || Bound(a.Count, b.Count) <= limit)
            return false;
        var first = Ordered(a, b, out var second);
        return Best(first, second, limit) > limit;
    }

    /// <summary>
    /// The best share over the placements of B, as it is and mirrored. With a <paramref name="limit"/> of 0 or
    /// more, placements whose votes cannot pass it are not tried, and a share above it is returned at once.
    /// </summary>
    static double Best(Layout a, Layout b, double limit)
    {
        if (a.Count == 0 || b.Count == 0)
            return 0;
        int total = a.Count + b.Count;
        // Tiles only match tiles of their own layer: no placement matches more than the smaller count of each layer.
        int most = 0;
        for (int l = 1; l <= Math.Min(a.LayerCount, b.LayerCount); l++)
            most += 2 * Math.Min(a.OfLayer(l).Length, b.OfLayer(l).Length);
        if (limit >= 0 && most / (double)total <= limit)
            return most / (double)total;
        var votes = t_votes ??= new Votes();
        double best = 0;
        foreach (var placed in (ReadOnlySpan<Layout>)[b, b.Mirrored])
        {
            votes.Count(a, placed);
            for (int k = 0; k < Tried; k++)
            {
                if (!votes.Next(out float dx, out float dy))
                    break;
                int matchedB = a.Matched(placed, dx, dy);
                // A's tiles can add no more matches than it has.
                if (limit >= 0 && (matchedB + a.Count) / (double)total <= Math.Max(best, limit))
                    continue;
                int matched = matchedB + placed.Matched(a, -dx, -dy);
                best = Math.Max(best, matched / (double)total);
                if (limit >= 0 && best > limit)
                    return best;
            }
        }
        return best;
    }

    [ThreadStatic]
    static Votes? t_votes;

    /// <summary>The votes of the tile pairs of two layouts for the moves that lay one on the other.</summary>
    sealed class Votes
    {
        // Moves span the board both ways; one cell a quarter tile, with a cell to spare on every side.
        const int Columns = (int)(2 * BoardArea.Width / Across) + 5, Rows = (int)(2 * BoardArea.Height / Down) + 5;
        readonly int[] _count = new int[Columns * Rows];
        readonly float[] _sumX = new float[Columns * Rows], _sumY = new float[Columns * Rows];
        readonly List<int> _touched = [];

        // The most voted cells, most first, found while counting.
        readonly int[] _top = new int[Tried];
        int _tops, _taken;

        public void Count(Layout a, Layout b)
        {
            foreach (int cell in _touched)
            {
                _count[cell] = 0;
                _sumX[cell] = _sumY[cell] = 0;
            }
            _touched.Clear();
            _tops = _taken = 0;
            // The lowest layers hold most of the tiles and draw the shape: their votes find the placements.
            int layers = Math.Min(VotingLayers, Math.Min(a.LayerCount, b.LayerCount));
            for (int l = 1; l <= layers; l++)
            {
                var inA = a.OfLayer(l);
                var inB = b.OfLayer(l);
                foreach (int i in inA)
                {
                    float ax = a.X(i), ay = a.Y(i);
                    foreach (int j in inB)
                    {
                        float dx = ax - b.X(j), dy = ay - b.Y(j);
                        int c = (int)MathF.Floor(dx / Across) + Columns / 2, r = (int)MathF.Floor(dy / Down) + Rows / 2;
                        if (c < 2 || r < 2 || c >= Columns - 2 || r >= Rows - 2)
                            continue;
                        int cell = r * Columns + c;
                        if (_count[cell]++ == 0)
                            _touched.Add(cell);
                        _sumX[cell] += dx;
                        _sumY[cell] += dy;
                    }
                }
            }
            foreach (int cell in _touched)
                Rise(cell);
        }

        /// <summary>Puts a cell into the top list, most votes first (the earlier cell first among equals), when it belongs there.</summary>
        void Rise(int cell)
        {
            int at;
            if (_tops < Tried)
                at = _tops++;
            else if (_count[cell] > _count[_top[Tried - 1]])
                at = Tried - 1;
            else
                return;
            _top[at] = cell;
            for (; at > 0 && _count[_top[at]] > _count[_top[at - 1]]; at--)
                (_top[at], _top[at - 1]) = (_top[at - 1], _top[at]);
        }

        /// <summary>The next most voted cell's mean move.</summary>
        public bool Next(out float dx, out float dy)
        {
            dx = dy = 0;
            if (_taken >= _tops)
                return false;
            int best = _top[_taken++];
            dx = _sumX[best] / _count[best];
            dy = _sumY[best] / _count[best];
            return true;
        }
    }

    /// <summary>
    /// A layout's tiles bucketed by quarter-tile cell, made once and compared with many others; its mirror image
    /// is made when first asked for.
    /// </summary>
    public sealed class Layout
    {
        // Cells beyond the tiles' own on every side, so that a near tile outside still falls on the grid.
        const int Margin = 2;
        readonly float[] _x, _y;
        readonly int[] _layer;
        readonly int[] _head, _next;
        readonly int[][] _byLayer;
        readonly int _columns, _rows;
        readonly float _left, _top;
        Layout? _mirrored;

        public Layout(ReadOnlySpan<Box> boxes)
            : this(Xs(boxes), Ys(boxes), LevelAnalysis.Layers(boxes))
        {
        }

        Layout(float[] x, float[] y, int[] layer)
        {
            Count = x.Length;
            _x = x;
            _y = y;
            _layer = layer;
            float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
            for (int i = 0; i < Count; i++)
            {
                left = Math.Min(left, _x[i]);
                top = Math.Min(top, _y[i]);
                right = Math.Max(right, _x[i]);
                bottom = Math.Max(bottom, _y[i]);
            }
            if (Count == 0)
                left = top = right = bottom = 0;
            _left = left - Margin * Across;
            _top = top - Margin * Down;
            _columns = (int)((right - left) / Across) + 2 * Margin + 1;
            _rows = (int)((bottom - top) / Down) + 2 * Margin + 1;
            _head = new int[_columns * _rows];
            Array.Fill(_head, -1);
            _next = new int[Count];
            for (int i = 0; i < Count; i++)
            {
                int cell = (int)((_y[i] - _top) / Down) * _columns + (int)((_x[i] - _left) / Across);
                _next[i] = _head[cell];
                _head[cell] = i;
            }
            LayerCount = Count == 0 ? 0 : _layer.Max();
            ulong key = 0;
            for (int i = 0; i < Count; i++)
                key = key * 0x100000001B3UL ^ (ulong)(BitConverter.SingleToInt32Bits(_x[i]) * 31 + BitConverter.SingleToInt32Bits(_y[i]) + _layer[i]);
            Key = key;
            _byLayer = new int[LayerCount + 1][];
            for (int l = 0; l <= LayerCount; l++)
                _byLayer[l] = Enumerable.Range(0, Count).Where(i => _layer[i] == l).ToArray();
        }

        static float[] Xs(ReadOnlySpan<Box> boxes)
        {
            var x = new float[boxes.Length];
            for (int i = 0; i < x.Length; i++)
                x[i] = boxes[i].X;
            return x;
        }

        static float[] Ys(ReadOnlySpan<Box> boxes)
        {
            var y = new float[boxes.Length];
            for (int i = 0; i < y.Length; i++)
                y[i] = boxes[i].Y;
            return y;
        }

        public int Count { get; }

        /// <summary>A number drawn from the tiles' places, that sets which of two layouts of one size is taken first.</summary>
        internal ulong Key { get; }

        internal int LayerCount { get; }

        internal float X(int i) => _x[i];

        internal float Y(int i) => _y[i];

        internal int[] OfLayer(int layer) => _byLayer[layer];

        /// <summary>
        /// The layout mirrored left to right about the board's centre line (a tile of the standard width keeps
        /// to the board; other widths only shift the mirror image, and every move is tried).
        /// </summary>
        internal Layout Mirrored
        {
            get
            {
                if (_mirrored is null)
                {
                    var x = new float[Count];
                    for (int i = 0; i < Count; i++)
                        x[i] = BoardArea.Width - BoardArea.TileWidth - _x[i];
                    var mirrored = new Layout(x, _y, _layer);
                    mirrored._mirrored = this;
                    Interlocked.CompareExchange(ref _mirrored, mirrored, null);
                }
                return _mirrored;
            }
        }

        /// <summary>How many tiles of <paramref name="other"/>, moved by (<paramref name="dx"/>, <paramref name="dy"/>), have a tile of this layout in their place.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        internal int Matched(Layout other, float dx, float dy)
        {
            int matched = 0;
            for (int t = 0; t < other.Count; t++)
            {
                float x = other._x[t] + dx, y = other._y[t] + dy;
                float u = (x - _left) / Across, v = (y - _top) / Down;
                // Outside the grid (with a cell to spare) no tile can be near.
                if (u >= 1 && v >= 1 && u < _columns - 1 && v < _rows - 1 && Near(x, y, other._layer[t], (int)u, (int)v))
                    matched++;
            }
            return matched;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        bool Near(float x, float y, int layer, int column, int row)
        {
            for (int r = row - 1; r <= row + 1; r++)
            {
                int rowStart = r * _columns;
                for (int c = column - 1; c <= column + 1; c++)
                {
                    for (int i = _head[rowStart + c]; i >= 0; i = _next[i])
                    {
                        if (_layer[i] == layer && Math.Abs(_x[i] - x) < Across && Math.Abs(_y[i] - y) < Down)
                            return true;
                    }
                }
            }
            return false;
        }
    }
}
