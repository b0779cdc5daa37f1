using System.Runtime.CompilerServices;

namespace PantryPile.Levels;

/// <summary>
/// Lays out a layered pile of tiles along an <see cref="Outline"/>.
/// </summary>
/// <remarks>
/// Tiles stand on a lattice of half-tile steps (60 across, 67 down): a tile at lattice column c and row r
/// spans columns c..c+2 and rows r..r+2. A layer uses one parity of column and row, so its own tiles sit side
/// by side without overlapping; the <see cref="Stacking"/> sets how each layer's parity (and, for a leaning
/// pile, its place) follows from the one below. Each layer takes the places nearest the outline, so the
/// bottom layer draws the shape and the layers above draw a thinner copy of it, and every tile rests on at
/// least half a tile's worth of the layer below (the deck of a bridge excepted). Each layer is drawn a few
/// units higher than the one below: it shows the pile's depth, and it keeps the boxes of two layers with the
/// same parity apart, since equal boxes never cover each other.
/// </remarks>
static class PileLayout
{
    public const int LastColumn = 14; // a tile's left edge stands on columns 0..14; the mirror of c is 14 - c
    public const int StepX = BoardArea.TileWidth / 2;
    public const int StepY = BoardArea.TileHeight / 2;
    public const int Lift = 8;

    const int AxisColumn = LastColumn / 2;

    /// <summary>Weight of the distance from the pile's centre in a place's rank.</summary>
    const double Centre = 0.01;

    /// <summary>How near the outline, in board units, the places of a fitted bottom layer lie: lines and rings are
    /// drawn about two tiles thick (sites of one layer stand a tile apart).</summary>
    const double FitBand = 130;

    /// <summary>
    /// Sizes the outline so that about <paramref name="tiles"/> places of the bottom layer lie within
    /// <see cref="FitBand"/> of it: the bottom layer then draws the whole shape, neither a blob in its middle
    /// nor a thin scatter along it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fit(Design design, int tiles, int layers)
    {
        int lastRow = LastRowFor(layers);
        double low = 0.2, high = 4;
        for (int step = 0; step < 20; step++)
        {
            double scale = Math.Sqrt(low * high);
            design.Outline.Scale = scale;
            int inside = 0;
            for (int r = design.RowParity; r <= lastRow; r += 2)
            {
                for (int c = design.ColumnParity; c <= LastColumn; c += 2)
                {
                    double x = (c - AxisColumn) * StepX, y = (r - lastRow / 2.0) * StepY;
                    if (design.Outline.Distance(x, y, 0, out _) <= FitBand)
                        inside++;
                }
            }
            if (inside < tiles)
                low = scale;
            else
                high = scale;
        }
        design.Outline.Scale = Math.Sqrt(low * high);
    }

    /// <summary>Everything that decides a pile's places, drawn once per layout candidate.</summary>
    public sealed class Design
    {
        public required Outline Outline;
        public required Stacking Stacking;
        public bool Mirror;

        /// <summary>Each layer holds about this share of the tiles of the layer below.</summary>
        public double Shrink = 0.75;

        /// <summary>The most tiles the bottom layer may hold (the layers above flatten to keep it so).</summary>
        public int Widest = int.MaxValue;

        public int ColumnParity, RowParity;

        /// <summary>Half steps per layer that a leaning pile moves across and down.</summary>
        public int DriftX, DriftY;

        /// <summary>Seeds the small, repeatable noise that breaks ties between places equally near the outline.</summary>
        public ulong Grain;

        /// <summary>
        /// The top layer is laid as caps: single tiles, each half a tile across and down from the layer below
        /// and resting on four of its tiles that nothing else covers, so that taking a cap frees four tiles at
        /// once.
        /// </summary>
        public bool Caps;

        /// <summary>No tile may be hidden whole: a quarter of every face stays in sight (for the opening levels).</summary>
        public bool KeepFacesInSight;

        /// <summary>
        /// Where the pile stands in the room the board leaves round it, across and down: 0 centred, -1 against
        /// the left (top) edge, 1 against the right (bottom) one. A mirrored pile keeps 0 across.
        /// </summary>
        public double OffsetX, OffsetY;
    }

    /// <summary>The radius, in board units, of a round layer of <paramref name="tiles"/> tiles.</summary>
    public static double RadiusFor(int tiles) =>
        Math.Sqrt(Math.Max(tiles, 1) * (double)BoardArea.TileWidth * BoardArea.TileHeight / Math.PI);

    /// <summary>
    /// How many tiles each layer is meant to hold, bottom first: each layer about <paramref name="shrink"/>
    /// times the one below, flattened towards equal layers as far as needed to keep the bottom layer within
    /// <paramref name="widest"/> tiles, so that a big pile grows upwards instead of over the whole board.
    /// </summary>
    public static int[] LayerTargets(int tiles, int layers, double shrink, int widest = int.MaxValue)
    {
        var share = new double[layers];
        double ratio = shrink;
        while (true)
        {
            double sum = 0, power = 1;
            for (int l = 0; l < layers; l++, power *= ratio)
                sum += share[l] = power;
            for (int l = 0; l < layers; l++)
                share[l] /= sum;
            if (tiles * share[0] <= widest || ratio >= 1)
                break;
            ratio = Math.Min(1, ratio + 0.01);
        }
        var targets = new int[layers];
        int given = 0;
        for (int l = 0; l < layers; l++)
        {
            targets[l] = Math.Max(1, (int)Math.Round(tiles * share[l]));
            given += targets[l];
        }
        // Rounding leftovers go to (or come from) the bottom layer, which carries the shape.
        targets[0] += tiles - given;
        return targets;
    }

    /// <summary>The lowest lattice row a pile of <paramref name="layers"/> may use and still fit the board with its lift.</summary>
    public static int LastRowFor(int layers)
    {
        int lastRow = 13;
        while (lastRow > 0 && lastRow * StepY + BoardArea.TileHeight + (layers - 1) * Lift > BoardArea.Height)
            lastRow--;
        return lastRow;
    }

    sealed class Layer(int columnParity, int rowParity, int lastRow)
    {
        public readonly int ColumnParity = columnParity, RowParity = rowParity;
        public readonly bool[,] Has = new bool[LastColumn + 1, lastRow + 1];
        public int Count;

        public bool Holds(int c, int r) =>
            c >= 0 && c <= LastColumn && r >= 0 && r < Has.GetLength(1) && (c & 1) == ColumnParity && (r & 1) == RowParity && Has[c, r];
    }

    readonly record struct Place(int C, int R, double Distance);

    /// <summary>
    /// Which quarters (half-by-half cells) of the tiles of each layer the layers above them hide, so that a
    /// place that would hide a whole face can be refused.
    /// </summary>
    sealed class Sight(int layers, int lastRow)
    {
        readonly bool[][,] _hidden = Enumerable.Range(0, layers).Select(_ => new bool[LastColumn + 2, lastRow + 2]).ToArray();

        /// <summary>Whether a tile at (c, r) of layer l would leave every earlier tile with a quarter in sight.</summary>
        public bool Allows(List<Layer> built, int l, int c, int r, int mirrorC)
        {
            // A tile added to a lower layer late must not lie wholly under the layers already above it.
            if (!Seen(l, c, r, -2, -2, -2))
                return false;
            for (int m = 0; m < l; m++)
            {
                var layer = built[m];
                for (int cc = c - 1; cc <= c + 1; cc++)
                {
                    for (int rr = r - 1; rr <= r + 1; rr++)
                    {
                        if (layer.Holds(cc, rr) && !Seen(m, cc, rr, c, r, mirrorC))
                            return false;
                    }
                }
                if (mirrorC != c)
                {
                    for (int cc = mirrorC - 1; cc <= mirrorC + 1; cc++)
                    {
                        for (int rr = r - 1; rr <= r + 1; rr++)
                        {
                            if (layer.Holds(cc, rr) && !Seen(m, cc, rr, c, r, mirrorC))
                                return false;
                        }
                    }
                }
            }
            return true;
        }

        bool Seen(int m, int tc, int tr, int c, int r, int mirrorC)
        {
            for (int u = tc; u <= tc + 1; u++)
            {
                for (int v = tr; v <= tr + 1; v++)
                {
                    bool underNew = (u >= c && u <= c + 1 || u >= mirrorC && u <= mirrorC + 1) && v >= r && v <= r + 1;
                    if (!_hidden[m][u, v] && !underNew)
                        return true;
                }
            }
            return false;
        }

        /// <summary>Records a tile at (c, r) of layer l: it hides its quarters of every layer below.</summary>
        public void Add(int l, int c, int r)
        {
            for (int m = 0; m < l; m++)
            {
                for (int u = c; u <= c + 1; u++)
                    for (int v = r; v <= r + 1; v++)
                        _hidden[m][u, v] = true;
            }
        }
    }

    /// <summary>
    /// The boxes of a pile of exactly <paramref name="tiles"/> tiles in <paramref name="layers"/> layers, in
    /// stacking order and centred on the board, or null when the design cannot hold them.
    /// </summary>
    public static Box[]? Build(Design design, int tiles, int layers) => Build(design, tiles, layers, out _);

    /// <inheritdoc cref="Build(Design, int, int)"/>
    /// <param name="capped">Whether the top layer was laid as caps (a design with caps whose top can hold none is topped as any other).</param>
    public static Box[]? Build(Design design, int tiles, int layers, out bool capped)
    {
        capped = false;
        int lastRow = LastRowFor(layers);
        var targets = LayerTargets(tiles, layers, design.Shrink, design.Widest);
        var built = new List<Layer>(layers);
        var places = new List<Place>();
        var sight = design.KeepFacesInSight ? new Sight(layers, lastRow) : null;
        int carry = 0;

        for (int l = 0; l < layers; l++)
        {
            bool caps = IsCapLayer(design, l, layers);
            var (cp, rp) = caps ? (built[l - 1].ColumnParity ^ 1, built[l - 1].RowParity ^ 1) : Parities(design, l, layers);
            var layer = new Layer(cp, rp, lastRow);
            var below = l > 0 ? built[l - 1] : null;
            Rank(design, layer, below, l, layers, lastRow, places, caps);
            int want = targets[l] + carry;
            Take(design, built, l, layer, places, want, sight, caps);
            capped |= caps && layer.Count > 0;
            if (caps && layer.Count == 0)
            {
                // No four tiles below to rest a cap on: the top layer is laid as any other.
                layer = new Layer(Parities(design, l, layers).Column, Parities(design, l, layers).Row, lastRow);
                Rank(design, layer, below, l, layers, lastRow, places, caps: false);
                Take(design, built, l, layer, places, want, sight, caps: false);
            }
            carry = want - layer.Count;
            if (layer.Count == 0)
                return null;
            built.Add(layer);
        }

        // What the upper layers could not hold goes to the lowest layers with room left near the outline.
        for (int l = 0; l < layers && carry > 0; l++)
        {
            if (IsCapLayer(design, l, layers))
                continue;
            var layer = built[l];
            Rank(design, layer, l > 0 ? built[l - 1] : null, l, layers, lastRow, places, caps: false);
            int before = layer.Count;
            Take(design, built, l, layer, places, layer.Count + carry, sight, caps: false);
            carry -= layer.Count - before;
        }
        if (carry != 0)
            return null;

        return ToBoxes(built, lastRow, design);
    }

    static bool IsCapLayer(Design design, int l, int layers) => design.Caps && layers >= 3 && l == layers - 1;

    /// <summary>How many half steps layer l of a leaning pile has moved: one a layer, but never more than four in all.</summary>
    static int Lean(int l, int layers) => layers <= 5 ? l : l * 4 / (layers - 1);

    /// <summary>
    /// The parities of layer l of a mixed pile: each layer above the first moves half a tile across (a third of
    /// the time), down (a third) or both (a third) from the one below, drawn from the design's grain.
    /// </summary>
    static (int Column, int Row) MixedParities(Design design, int l)
    {
        int column = design.ColumnParity, row = design.RowParity;
        for (int k = 1; k <= l; k++)
        {
            int move = (int)(Rng.Seed((long)design.Grain, k, 0x3A1E) % 3);
            column ^= move == 1 ? 0 : 1;
            row ^= move == 0 ? 0 : 1;
        }
        return (column, row);
    }

    /// <summary>
    /// The parities of layer l of a leaning pile. A tall pile leans by less than a half step a layer, so some
    /// layers do not move on: those stand half a tile the other way (down when the pile leans across, across
    /// when it leans down or both ways) instead of straight on the layer below.
    /// </summary>
    static (int Column, int Row) DriftParities(Design design, int l, int layers)
    {
        int lean = Lean(l, layers), stalls = 0;
        for (int k = 1; k <= l; k++)
        {
            if (Lean(k, layers) == Lean(k - 1, layers))
                stalls++;
        }
        int column = design.ColumnParity ^ ((lean * design.DriftX) & 1), row = design.RowParity ^ ((lean * design.DriftY) & 1);
        if (design.DriftY == 0)
            row ^= stalls & 1;
        else
            column ^= stalls & 1;
        return (column, row);
    }

    /// <summary>How many of the layers up to l of a tower pile stand half a tile across from the one below.</summary>
    static int TowerShifts(int l) => l - (l + 2) / 3;

    static (int Column, int Row) Parities(Design design, int l, int layers)
    {
        int odd = l & 1;
        return design.Stacking switch
        {
            Stacking.Heap => (design.ColumnParity ^ odd, design.RowParity ^ odd),
            Stacking.Brick => (design.ColumnParity ^ odd, design.RowParity),
            Stacking.Steps => (design.ColumnParity, design.RowParity ^ odd),
            // Straight up one layer in three, else half a tile across: a cake of tiers, not a block of columns.
            Stacking.Tower => (design.ColumnParity ^ (TowerShifts(l) & 1), design.RowParity),
            Stacking.Mixed => MixedParities(design, l),
            _ => DriftParities(design, l, layers),
        };
    }

    /// <summary>
    /// Collects the places of <paramref name="layer"/> that are free and may hold a tile (resting on the layer
    /// below unless its part floats), nearest the outline first. In a mirrored pile only the left half and the
    /// centre column are listed; each left place stands for itself and its mirror image.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Rank(Design design, Layer layer, Layer? below, int l, int layers, int lastRow, List<Place> places, bool caps)
    {
        places.Clear();
        double share = layers == 1 ? 0 : l / (double)(layers - 1);
        double leanX = design.Stacking == Stacking.Drift ? Lean(l, layers) * design.DriftX * StepX : 0;
        double leanY = design.Stacking == Stacking.Drift ? Lean(l, layers) * design.DriftY * StepY : 0;
        int lastColumn = design.Mirror ? AxisColumn : LastColumn;
        for (int r = layer.RowParity; r <= lastRow; r += 2)
        {
            for (int c = layer.ColumnParity; c <= lastColumn; c += 2)
            {
                if (layer.Has[c, r])
                    continue;
                double x = (c - AxisColumn) * StepX - leanX;
                double y = (r - lastRow / 2.0) * StepY - leanY;
                // Nearer the pile's centre breaks ties along a line or ring, so the layers above a line take
                // its middle, not places strewn along it.
                double distance = design.Outline.Distance(x, y, share, out bool floats) + Centre * Math.Sqrt(x * x + y * y)
                    + Grain(design, c, r, l);
                if (below is not null && (caps ? Support(below, c, r) < 4 : !floats && Support(below, c, r) < 2))
                    continue;
                places.Add(new Place(c, r, distance));
            }
        }
        places.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>Noise of under a tenth of a step, the same for a place and its mirror image.</summary>
    static double Grain(Design design, int c, int r, int l)
    {
        int column = design.Mirror ? Math.Min(c, LastColumn - c) : c;
        ulong h = Rng.Seed((long)design.Grain, column * 64 + r, l);
        return (h >> 11) * (1.0 / (1UL << 53)) * 5.0;
    }

    /// <summary>
    /// Takes places in rank order until the layer holds <paramref name="want"/> tiles, or as near as mirror
    /// pairs allow: one short with a pair next, a centre place is taken only if it is hardly further out than
    /// that pair, so the count is never closed by a tile sticking out of the shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Take(Design design, List<Layer> built, int l, Layer layer, List<Place> places, int want, Sight? sight, bool caps)
    {
        double reach = double.PositiveInfinity;
        for (int i = 0; i < places.Count && layer.Count < want; i++)
        {
            var place = places[i];
            bool pair = design.Mirror && place.C != AxisColumn;
            int mirror = pair ? LastColumn - place.C : place.C;
            if (layer.Count + (pair ? 2 : 1) > want)
            {
                reach = Math.Min(reach, place.Distance + StepX / 3.0);
                continue;
            }
            if (place.Distance > reach)
                break;
            if (sight is not null && !sight.Allows(built, l, place.C, place.R, mirror))
                continue;
            // A cap shares none of the four tiles it rests on with another cap.
            if (caps && (!Isolated(layer, place.C, place.R) || pair && (Math.Abs(mirror - place.C) < 4 || !Isolated(layer, mirror, place.R))))
                continue;
            Set(layer, place.C, place.R);
            sight?.Add(l, place.C, place.R);
            if (pair)
            {
                Set(layer, mirror, place.R);
                sight?.Add(l, mirror, place.R);
            }
        }
    }

    static bool Isolated(Layer layer, int c, int r)
    {
        for (int cc = Math.Max(0, c - 3); cc <= Math.Min(LastColumn, c + 3); cc++)
        {
            for (int rr = Math.Max(0, r - 3); rr <= Math.Min(layer.Has.GetLength(1) - 1, r + 3); rr++)
            {
                if (layer.Has[cc, rr])
                    return false;
            }
        }
        return true;
    }

    static void Set(Layer layer, int c, int r)
    {
        if (layer.Has[c, r])
            return;
        layer.Has[c, r] = true;
        layer.Count++;
    }

    /// <summary>How many of the four half-by-half quarters of a tile at (c, r) rest on tiles of <paramref name="below"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Support(Layer below, int c, int r)
    {
        int quarters = 0;
        for (int u = c; u <= c + 1; u++)
        {
            int cc = (u & 1) == below.ColumnParity ? u : u - 1;
            for (int v = r; v <= r + 1; v++)
            {
                int rr = (v & 1) == below.RowParity ? v : v - 1;
                if (below.Holds(cc, rr))
                    quarters++;
            }
        }
        return quarters;
    }

    /// <summary>The layers as boxes in stacking order, the pile placed on the board by its offsets; null when it does not fit.</summary>
    static Box[]? ToBoxes(List<Layer> layers, int lastRow, Design design)
    {
        int count = layers.Sum(l => l.Count);
        var boxes = new Box[count];
        int left = int.MaxValue, right = int.MinValue, top = int.MaxValue, bottom = int.MinValue;
        int at = 0;
        for (int l = 0; l < layers.Count; l++)
        {
            for (int r = 0; r <= lastRow; r++)
            {
                for (int c = 0; c <= LastColumn; c++)
                {
                    if (!layers[l].Has[c, r])
                        continue;
                    int x = c * StepX, y = r * StepY - l * Lift;
                    boxes[at++] = new Box(x, y, BoardArea.TileWidth, BoardArea.TileHeight);
                    left = Math.Min(left, x);
                    right = Math.Max(right, x + BoardArea.TileWidth);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y + BoardArea.TileHeight);
                }
            }
        }
        int width = right - left, height = bottom - top;
        if (width > BoardArea.Width || height > BoardArea.Height)
            return null;
        // Whole units; a pile symmetric on the lattice stays symmetric on the board, whose centre line is the
        // lattice's shifted by a whole number.
        int roomX = (BoardArea.Width - width) / 2, roomY = (BoardArea.Height - height) / 2;
        int shiftX = roomX + (int)Math.Round(design.OffsetX * roomX) - left;
        int shiftY = roomY + (int)Math.Round(design.OffsetY * roomY) - top;
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = boxes[i] with { X = boxes[i].X + shiftX, Y = boxes[i].Y + shiftY };
        return boxes;
    }

    /// <summary>
    /// The size of the smallest piece of the pile: tiles belong to one piece when they overlap or meet along
    /// an edge. Separate stacks are welcome; a stray tile or two on their own are not.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int SmallestPiece(Box[] boxes)
    {
        if (boxes.Length == 0)
            return 0;
        var piece = new int[boxes.Length];
        Array.Fill(piece, -1);
        var pending = new Stack<int>();
        int smallest = int.MaxValue;
        for (int start = 0; start < boxes.Length; start++)
        {
            if (piece[start] >= 0)
                continue;
            piece[start] = start;
            pending.Push(start);
            int size = 0;
            while (pending.Count > 0)
            {
                var a = boxes[pending.Pop()];
                size++;
                for (int j = 0; j < boxes.Length; j++)
                {
                    if (piece[j] >= 0 || !Linked(a, boxes[j]))
                        continue;
                    piece[j] = start;
                    pending.Push(j);
                }
            }
            smallest = Math.Min(smallest, size);
        }
        return smallest;

        static bool Linked(Box a, Box b)
        {
            bool acrossOverlap = a.X < b.X + b.Width && b.X < a.X + a.Width;
            bool downOverlap = a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
            bool sideBySide = (a.X + a.Width == b.X || b.X + b.Width == a.X) && downOverlap;
            bool aboveBelow = (a.Y + a.Height == b.Y || b.Y + b.Height == a.Y) && acrossOverlap;
            return (acrossOverlap && downOverlap) || sideBySide || aboveBelow;
        }
    }

    /// <summary>
    /// The smallest share of any tile's face that no later tile hides, sampled on a grid. Low piles keep every
    /// tile partly in sight, so that a new player sees what lies below.
    /// </summary>
    public static double LeastVisibleShare(Box[] boxes)
    {
        const int samples = 12;
        double least = 1;
        for (int i = 0; i < boxes.Length; i++)
        {
            var tile = boxes[i];
            int seen = 0;
            for (int sy = 0; sy < samples; sy++)
            {
                float y = tile.Y + (sy + 0.5f) * tile.Height / samples;
                for (int sx = 0; sx < samples; sx++)
                {
                    float x = tile.X + (sx + 0.5f) * tile.Width / samples;
                    bool hidden = false;
                    for (int j = i + 1; j < boxes.Length && !hidden; j++)
                    {
                        var b = boxes[j];
                        hidden = x > b.X && x < b.X + b.Width && y > b.Y && y < b.Y + b.Height;
                    }
                    if (!hidden)
                        seen++;
                }
            }
            least = Math.Min(least, seen / (double)(samples * samples));
        }
        return least;
    }
}
