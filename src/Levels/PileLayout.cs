namespace PantryPile.Levels;

/// <summary>
/// Lays out a layered pile of tiles in the manner of a tile-pile game.
/// </summary>
/// <remarks>
/// Tiles stand on a lattice of half-tile steps (60 across, 67 down): a tile at lattice column c
/// and row r spans columns c..c+2 and rows r..r+2. A layer uses one parity of column and row, so
/// its own tiles sit side by side without overlapping. Each layer above is offset from the one
/// below by half a tile across, down or both, or stacked straight on it, and every tile of a
/// layer rests on at least half a tile's worth of the layer below, so the pile reads as a heap.
/// Each layer is also drawn a few units higher than the one below: it shows the pile's depth,
/// and it keeps the boxes of two layers with the same parity apart, since equal boxes never
/// cover each other. Every layer is a shape symmetric about the board's vertical centre line.
/// </remarks>
static class PileLayout
{
    public const int LastColumn = 14; // a tile's left edge stands on columns 0..14; mirror is 14 - c
    public const int LastRow = 13;
    public const int StepX = BoardArea.TileWidth / 2;
    public const int StepY = BoardArea.TileHeight / 2;
    public const int Lift = 8;

    const int MirrorSum = LastColumn;
    const int AxisColumn = MirrorSum / 2;

    public readonly record struct Cell(int Layer, int Column, int Row);

    enum Shape
    {
        Rectangle, Diamond, Ellipse, Cross, Ring, Pyramid, Vee, Heart, Hourglass, Bowtie, Saltire, Stripes, Checker,
    }

    static readonly (Shape Shape, double Weight)[] s_baseShapes =
    [
        (Shape.Rectangle, 3), (Shape.Diamond, 2), (Shape.Ellipse, 2), (Shape.Cross, 1.5), (Shape.Ring, 1.5),
        (Shape.Pyramid, 1.5), (Shape.Vee, 1), (Shape.Heart, 1.5), (Shape.Hourglass, 1), (Shape.Bowtie, 1),
        (Shape.Saltire, 1), (Shape.Stripes, 0.6), (Shape.Checker, 0.6),
    ];

    sealed class Layer(int columnParity, int rowParity)
    {
        public int ColumnParity { get; } = columnParity;
        public int RowParity { get; } = rowParity;
        public bool[,] Has { get; } = new bool[LastColumn + 1, LastRow + 1];
        public int Count { get; set; }
        public int Target { get; set; }

        public bool OnGrid(int c, int r) =>
            c >= 0 && c <= LastColumn && r >= 0 && r <= LastRow && (c & 1) == ColumnParity && (r & 1) == RowParity;

        public bool Holds(int c, int r) => OnGrid(c, r) && Has[c, r];

        public void Set(int c, int r, bool value)
        {
            if (Has[c, r] == value)
                return;
            Has[c, r] = value;
            Count += value ? 1 : -1;
        }
    }

    /// <summary>Builds the cells of a pile with exactly <c>d.Tiles</c> tiles, or null when this try fails.</summary>
    public static List<Cell>? Build(Rng rng, Difficulty d)
    {
        var layers = new List<Layer>(d.Layers);
        int baseColumns = rng.Chance(0.5) ? 0 : 1;
        int baseRows = rng.Chance(0.7) ? baseColumns : 1 - baseColumns;
        // The heap's vertical centre, in lattice rows: a whole number keeps shapes on either row
        // parity symmetric top to bottom.
        int centreRow = baseRows == 0 ? 7 : 8;

        AssignTargets(rng, d, baseColumns, baseRows, layers);

        Shape theme = Pick(rng, s_baseShapes);
        for (int l = 0; l < d.Layers; l++)
        {
            var layer = layers[l];
            Shape shape = l == 0 || rng.Chance(0.45) ? theme : Pick(rng, s_baseShapes);
            if (!FillShape(rng, layers, l, shape, centreRow) &&
                !FillShape(rng, layers, l, Shape.Rectangle, centreRow))
                return null;
            if (layer.Count == 0)
                return null;
        }

        if (!FixCount(rng, layers, d.Tiles, centreRow))
            return null;
        // A heap narrows upwards: no layer holds more tiles than the one it rests on, nor
        // reaches out past it (tall heaps may overhang by half a tile).
        double overhang = d.Layers <= 3 ? 0 : 0.5;
        for (int l = 1; l < layers.Count; l++)
        {
            if (layers[l].Count > layers[l - 1].Count)
                return null;
            var upper = Extent(layers[l], centreRow);
            var lower = Extent(layers[l - 1], centreRow);
            if (upper.Left < lower.Left - overhang - 1e-9 || upper.Right > lower.Right + overhang + 1e-9 ||
                upper.Top < lower.Top - overhang - 1e-9 || upper.Bottom > lower.Bottom + overhang + 1e-9)
                return null;
        }

        var cells = new List<Cell>(d.Tiles);
        for (int l = 0; l < layers.Count; l++)
        {
            for (int r = 0; r <= LastRow; r++)
            {
                for (int c = 0; c <= LastColumn; c++)
                {
                    if (layers[l].Holds(c, r))
                        cells.Add(new Cell(l, c, r));
                }
            }
        }
        return cells.Count == d.Tiles ? cells : null;
    }

    static (double Left, double Right, double Top, double Bottom) Extent(Layer layer, int centreRow)
    {
        double left = double.MaxValue, right = double.MinValue, top = double.MaxValue, bottom = double.MinValue;
        for (int r = 0; r <= LastRow; r++)
        {
            for (int c = 0; c <= LastColumn; c++)
            {
                if (!layer.Holds(c, r))
                    continue;
                left = Math.Min(left, X(c));
                right = Math.Max(right, X(c));
                top = Math.Min(top, Y(r, centreRow));
                bottom = Math.Max(bottom, Y(r, centreRow));
            }
        }
        return (left, right, top, bottom);
    }

    /// <summary>
    /// True when the pile is one piece: every tile can be reached from any other through tiles
    /// that overlap or meet along an edge.
    /// </summary>
    public static bool IsConnected(Box[] boxes)
    {
        if (boxes.Length == 0)
            return true;
        var reached = new bool[boxes.Length];
        var pending = new Stack<int>();
        reached[0] = true;
        pending.Push(0);
        int count = 1;
        while (pending.Count > 0)
        {
            var a = boxes[pending.Pop()];
            for (int j = 0; j < boxes.Length; j++)
            {
                if (reached[j] || !Linked(a, boxes[j]))
                    continue;
                reached[j] = true;
                count++;
                pending.Push(j);
            }
        }
        return count == boxes.Length;

        static bool Linked(Box a, Box b)
        {
            bool acrossOverlap = a.X < b.X + b.Width && b.X < a.X + a.Width;
            bool downOverlap = a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
            bool sideBySide = (a.X + a.Width == b.X || b.X + b.Width == a.X) && downOverlap;
            bool aboveBelow = (a.Y + a.Height == b.Y || b.Y + b.Height == a.Y) && acrossOverlap;
            return (acrossOverlap && downOverlap) || sideBySide || aboveBelow;
        }
    }

    /// <summary>Turns cells into boxes, centred on the board.</summary>
    public static Box[] ToBoxes(IReadOnlyList<Cell> cells)
    {
        int top = int.MaxValue, bottom = int.MinValue;
        foreach (var cell in cells)
        {
            int y = cell.Row * StepY - cell.Layer * Lift;
            top = Math.Min(top, y);
            bottom = Math.Max(bottom, y + BoardArea.TileHeight);
        }
        int shiftY = (BoardArea.Height - (bottom - top)) / 2 - top;
        // Shapes are symmetric about the lattice's centre line, which this shift puts on the
        // board's centre line.
        int shiftX = (BoardArea.Width - (LastColumn * StepX + BoardArea.TileWidth)) / 2;

        var boxes = new Box[cells.Count];
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            boxes[i] = new Box(
                shiftX + cell.Column * StepX,
                shiftY + cell.Row * StepY - cell.Layer * Lift,
                BoardArea.TileWidth,
                BoardArea.TileHeight);
        }
        return boxes;
    }

    /// <summary>
    /// The smallest share of any tile's face that no later tile hides, sampled on a grid. Low
    /// piles keep every tile partly in sight, so that a new player sees what lies below.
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

    static void AssignTargets(Rng rng, Difficulty d, int baseColumns, int baseRows, List<Layer> layers)
    {
        // Layer sizes fall off geometrically upwards; flatter heaps where many tiles must fit.
        int columnParity = baseColumns;
        int rowParity = baseRows;
        double ratio = 0.70 + 0.16 * rng.NextDouble();
        double[] share = new double[d.Layers];
        while (true)
        {
            double sum = 0, power = 1;
            for (int l = 0; l < d.Layers; l++, power *= ratio)
                sum += share[l] = power;
            double first = d.Tiles * share[0] / sum;
            if (first <= 48 || ratio >= 0.999)
            {
                for (int l = 0; l < d.Layers; l++)
                    share[l] = d.Tiles * share[l] / sum;
                break;
            }
            ratio = Math.Min(0.999, ratio + 0.02);
        }

        for (int l = 0; l < d.Layers; l++)
        {
            if (l > 0)
            {
                // Offsets from the layer below: mostly diagonal half-tile steps, sometimes a
                // step across or down only, and in tall piles now and then a stack.
                double roll = rng.NextDouble();
                bool stackAllowed = d.Layers >= 5 && l >= 2;
                if (stackAllowed && roll < 0.12)
                {
                    // same parities: stacked straight on the layer below
                }
                else if (roll < 0.30)
                {
                    columnParity ^= 1;
                }
                else if (roll < 0.45)
                {
                    rowParity ^= 1;
                }
                else
                {
                    columnParity ^= 1;
                    rowParity ^= 1;
                }
            }
            layers.Add(new Layer(columnParity, rowParity) { Target = Math.Max(1, (int)Math.Round(share[l])) });
        }
    }

    static bool FillShape(Rng rng, List<Layer> layers, int index, Shape shape, int centreRow)
    {
        var layer = layers[index];
        var allowed = new List<(int C, int R, double X, double Y)>();
        for (int r = 0; r <= LastRow; r++)
        {
            for (int c = 0; c <= LastColumn; c++)
            {
                if (Allowed(layers, index, c, r))
                    allowed.Add((c, r, X(c), Y(r, centreRow)));
            }
        }
        if (allowed.Count == 0)
            return false;

        // Try every size of the shape and keep those whose tile count is near the target.
        var options = new List<(double A, double B, int Count, double Score)>();
        for (int i = 0; i <= 8; i++)
        {
            for (int j = 0; j <= 8; j++)
            {
                double a = i / 2.0, b = j / 2.0;
                int count = 0;
                double left = double.MaxValue, right = double.MinValue, top = double.MaxValue, bottom = double.MinValue;
                foreach (var cell in allowed)
                {
                    if (!Inside(shape, cell.X, cell.Y, a, b))
                        continue;
                    count++;
                    left = Math.Min(left, cell.X);
                    right = Math.Max(right, cell.X);
                    top = Math.Min(top, cell.Y);
                    bottom = Math.Max(bottom, cell.Y);
                }
                if (count == 0)
                    continue;
                // Shapes about as wide as they are tall (in board units) sit best on the board.
                double width = (right - left + 1) * BoardArea.TileWidth, height = (bottom - top + 1) * BoardArea.TileHeight;
                double aspect = Math.Max(width / height, height / width) - 1;
                double score = Math.Abs(count - layer.Target) / (double)Math.Max(3, layer.Target) + 0.15 * aspect;
                options.Add((a, b, count, score));
            }
        }
        if (options.Count == 0)
            return false;

        double best = options.Min(o => o.Score);
        var near = options.Where(o => o.Score <= best + 0.06).ToList();
        var chosen = near[rng.Next(near.Count)];
        foreach (var cell in allowed)
        {
            if (Inside(shape, cell.X, cell.Y, chosen.A, chosen.B))
                layer.Set(cell.C, cell.R, true);
        }
        return layer.Count > 0;
    }

    /// <summary>Adds or removes mirrored pairs and centre-line tiles until the pile has exactly <paramref name="tiles"/> tiles.</summary>
    static bool FixCount(Rng rng, List<Layer> layers, int tiles, int centreRow)
    {
        for (int guard = 0; guard < 400; guard++)
        {
            int total = layers.Sum(l => l.Count);
            int delta = tiles - total;
            if (delta == 0)
                return true;

            var best = (Layer: -1, C: -1, R: -1, Size: 0, Score: double.NegativeInfinity);
            for (int l = 0; l < layers.Count; l++)
            {
                var layer = layers[l];
                for (int r = 0; r <= LastRow; r++)
                {
                    for (int c = 0; c <= AxisColumn; c++)
                    {
                        if (!layer.OnGrid(c, r))
                            continue;
                        int size = c == AxisColumn ? 1 : 2;
                        bool present = layer.Has[c, r];
                        if (delta > 0 == present)
                            continue;
                        // Prefer a unit that lands exactly; take a pair over a single only when
                        // at least two are wanted.
                        int need = Math.Abs(delta);
                        if (size > need && !(need == 1 && !AnySingle(layers, delta > 0)))
                            continue;

                        double score;
                        if (delta > 0)
                        {
                            if (!Allowed(layers, l, c, r))
                                continue;
                            int neighbours = Neighbours(layer, c, r);
                            if (neighbours == 0 && layer.Count > 0)
                                continue;
                            double deficit = (layer.Target - layer.Count) / (double)Math.Max(1, layer.Target);
                            score = 2.0 * deficit + 1.0 * neighbours - 0.15 * Distance(c, r, centreRow);
                        }
                        else
                        {
                            if (layer.Count <= size || !CanRemove(layers, l, c, r))
                                continue;
                            double surplus = (layer.Count - layer.Target) / (double)Math.Max(1, layer.Target);
                            score = 2.0 * surplus - 1.0 * Neighbours(layer, c, r) + 0.15 * Distance(c, r, centreRow) + 0.1 * l;
                        }
                        score += size == Math.Min(2, need) ? 1.0 : 0;
                        score += 0.05 * rng.NextDouble();
                        if (score > best.Score)
                            best = (l, c, r, size, score);
                    }
                }
            }

            if (best.Layer < 0)
                return false;
            var target = layers[best.Layer];
            bool add = delta > 0;
            target.Set(best.C, best.R, add);
            target.Set(MirrorSum - best.C, best.R, add);
        }
        return false;
    }

    static bool AnySingle(List<Layer> layers, bool adding)
    {
        for (int l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            for (int r = 0; r <= LastRow; r++)
            {
                if (!layer.OnGrid(AxisColumn, r))
                    continue;
                bool present = layer.Has[AxisColumn, r];
                if (adding && !present && Allowed(layers, l, AxisColumn, r) && Neighbours(layer, AxisColumn, r) > 0)
                    return true;
                if (!adding && present && layer.Count > 1 && CanRemove(layers, l, AxisColumn, r))
                    return true;
            }
        }
        return false;
    }

    static bool CanRemove(List<Layer> layers, int l, int c, int r)
    {
        if (l + 1 >= layers.Count)
            return true;
        var layer = layers[l];
        int mirror = MirrorSum - c;
        layer.Set(c, r, false);
        layer.Set(mirror, r, false);
        bool ok = true;
        var above = layers[l + 1];
        for (int rr = r - 2; rr <= r + 2 && ok; rr++)
        {
            for (int cc = 0; cc <= LastColumn && ok; cc++)
            {
                if (above.Holds(cc, rr) && Support(layer, cc, rr) < 2)
                    ok = false;
            }
        }
        layer.Set(c, r, true);
        layer.Set(mirror, r, true);
        return ok;
    }

    static bool Allowed(List<Layer> layers, int l, int c, int r) =>
        layers[l].OnGrid(c, r) && (l == 0 || Support(layers[l - 1], c, r) >= 2);

    /// <summary>How many of the four half-by-half quarters of a tile at (c, r) rest on tiles of <paramref name="below"/>.</summary>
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

    static int Neighbours(Layer layer, int c, int r)
    {
        int n = 0;
        if (layer.Holds(c - 2, r)) n++;
        if (layer.Holds(c + 2, r)) n++;
        if (layer.Holds(c, r - 2)) n++;
        if (layer.Holds(c, r + 2)) n++;
        return n;
    }

    static double Distance(int c, int r, int centreRow)
    {
        double x = X(c), y = Y(r, centreRow);
        return Math.Sqrt(x * x + y * y);
    }

    // Shape coordinates in tile sizes from the pile's centre.
    static double X(int c) => (c - AxisColumn) / 2.0;

    static double Y(int r, int centreRow) => (r + 1 - centreRow) / 2.0;

    static bool Inside(Shape shape, double x, double y, double a, double b)
    {
        const double e = 1e-9;
        double ax = Math.Abs(x), ay = Math.Abs(y);
        bool box = ax <= a + e && ay <= b + e;
        double ra = a + 0.5, rb = b + 0.5;
        switch (shape)
        {
            case Shape.Rectangle:
                return box;
            case Shape.Diamond:
                return ax / ra + ay / rb <= 1 + e;
            case Shape.Ellipse:
                return (x / ra) * (x / ra) + (y / rb) * (y / rb) <= 1 + e;
            case Shape.Cross:
                return box && (ax <= Math.Max(0.5, a / 3) + e || ay <= Math.Max(0.5, b / 3) + e);
            case Shape.Ring:
                return box && (a < 1 || b < 1 || ax > a - 1 + e || ay > b - 1 + e);
            case Shape.Pyramid:
                // Widens downwards: the apex row is narrow, the base row is full width.
                return box && ax <= (b <= 0 ? a : a * (y + b) / (2 * b)) + 0.5 + e;
            case Shape.Vee:
                return box && ax <= (b <= 0 ? a : a * (b - y) / (2 * b)) + 0.5 + e;
            case Shape.Heart:
                {
                    double hx = x / (ra * 0.85), hy = -y / (rb * 0.85) + 0.25;
                    double q = hx * hx + hy * hy - 1;
                    return q * q * q - hx * hx * hy * hy * hy <= e;
                }
            case Shape.Hourglass:
                return box && ax <= (b <= 0 ? a : a * ay / b) + 0.5 + e;
            case Shape.Bowtie:
                return box && ay <= (a <= 0 ? b : b * ax / a) + 0.5 + e;
            case Shape.Saltire:
                return box && Math.Abs(ax / ra - ay / rb) <= 0.3 + e;
            case Shape.Stripes:
                return box && ((int)Math.Round(ax * 2) / 2) % 2 == 0;
            case Shape.Checker:
                return box && (((int)Math.Round(ax * 2) / 2) + ((int)Math.Round(ay * 2) / 2)) % 2 == 0;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape));
        }
    }

    static T Pick<T>(Rng rng, (T Item, double Weight)[] table)
    {
        double total = table.Sum(t => t.Weight);
        double roll = rng.NextDouble() * total;
        foreach (var (item, weight) in table)
        {
            roll -= weight;
            if (roll < 0)
                return item;
        }
        return table[^1].Item;
    }
}
