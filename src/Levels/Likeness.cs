using System.Runtime.CompilerServices;

namespace PantryPile.Levels;

/// <summary>
/// How much two layouts put their tiles in the same places, from 0 (no tile shares a place) to 1 (every tile
/// of each has one of the other in its place).
/// </summary>
/// <remarks>
/// A tile's place is where it stands and how high: its box's corner and its layer (1 for a tile on nothing, and
/// one more than the highest earlier tile its box overlaps, as <see cref="LevelAnalysis.CountLayers(LevelData)"/>
/// counts). A tile of one layout has a match in the other when some tile there of the same layer stands within
/// a quarter of a tile of it, across and down (corners less than 30 units apart across and less than 33.5
/// down): tiles a sliver apart match, a neighbouring half-tile place is no match, and two piles that cover the
/// same ground with layers of other shapes are not alike. For one placement of the two layouts the likeness is the share of
/// all their tiles that have a match: (matched tiles of A + matched tiles of B) / (tiles of A + tiles of B), so
/// a small pile laid inside a large one is only as alike as the share of the large one it covers. The
/// likeness of two layouts is the largest such share over the nine placements of B moved by up to one
/// half-tile step (60 across, 67 down) either way: the same pile shifted by half a tile is the same pile.
/// </remarks>
public static class Likeness
{
    /// <summary>Layouts more alike than this are refused between a level and the levels just before it.</summary>
    public const double Limit = 0.7;

    /// <summary>How many levels before a generated level its layout must differ from.</summary>
    public const int Window = 20;

    const float Across = BoardArea.TileWidth / 4f, Down = BoardArea.TileHeight / 4f;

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

    /// <summary>The likeness of two prepared layouts (see the class remarks).</summary>
    public static double Of(Layout a, Layout b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        int total = a.Count + b.Count;
        if (a.Count == 0 || b.Count == 0)
            return 0;
        return (b.Matched(a, int.MaxValue) + a.Matched(b, int.MaxValue)) / (double)total;
    }

    /// <summary>
    /// Whether two layouts are more alike than <paramref name="limit"/>: the same answer as comparing
    /// <see cref="Of(Layout, Layout)"/> with it, found sooner, as counting stops once the share can no longer
    /// pass the limit.
    /// </summary>
    public static bool Exceeds(Layout a, Layout b, double limit)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        int total = a.Count + b.Count;
        if (total == 0 || Bound(a.Count, b.Count) <= limit)
            return false;
        // More than this many tiles must match; each layout's unmatched tiles may be at most total - needed.
        int needed = (int)Math.Floor(limit * total) + 1;
        int spare = total - needed;
        int matchedA = b.Matched(a, spare);
        if (matchedA < 0)
            return false;
        int matchedB = a.Matched(b, spare - (a.Count - matchedA));
        return matchedB >= 0 && matchedA + matchedB >= needed;
    }

    /// <summary>
    /// A layout's tiles bucketed by quarter-tile cell, made once and compared with many others.
    /// </summary>
    public sealed class Layout
    {
        // Cells beyond the tiles' own on every side, so that a near tile outside still falls on the grid.
        const int Margin = 2;
        readonly float[] _x, _y;
        readonly int[] _layer;
        readonly int[] _head, _next;
        readonly int _columns, _rows;
        readonly float _left, _top;

        public Layout(ReadOnlySpan<Box> boxes)
        {
            Count = boxes.Length;
            _x = new float[Count];
            _y = new float[Count];
            _layer = LevelAnalysis.Layers(boxes);
            float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
            for (int i = 0; i < Count; i++)
            {
                _x[i] = boxes[i].X;
                _y[i] = boxes[i].Y;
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
        }

        public int Count { get; }

        /// <summary>How many tiles of <paramref name="other"/> have a tile of this layout in their place.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        /// <remarks>Counting stops (and -1 is returned) once more than <paramref name="spare"/> tiles have had no match.</remarks>
        internal int Matched(Layout other, int spare)
        {
            int matched = 0, missed = 0;
            for (int t = 0; t < other.Count; t++)
            {
                float x = other._x[t], y = other._y[t];
                float u = (x - _left) / Across, v = (y - _top) / Down;
                // Outside the grid (with a cell to spare) no tile can be near.
                if (u >= 1 && v >= 1 && u < _columns - 1 && v < _rows - 1 && Near(x, y, other._layer[t], (int)u, (int)v))
                    matched++;
                else if (++missed > spare)
                    return -1;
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
