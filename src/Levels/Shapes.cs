namespace PantryPile.Levels;

/// <summary>How the layers of a pile sit on each other.</summary>
enum Stacking
{
    /// <summary>Each layer half a tile across and down from the one below: a heap.</summary>
    Heap,

    /// <summary>Each layer half a tile across from the one below, rows kept: brickwork.</summary>
    Brick,

    /// <summary>Each layer half a tile down from the one below, columns kept.</summary>
    Steps,

    /// <summary>Each layer straight on the one below, a little higher: towers and cakes.</summary>
    Tower,

    /// <summary>Each layer half a tile further in one direction: a leaning, staircase pile.</summary>
    Drift,

    /// <summary>
    /// Each layer half a tile across, down or both from the one below, drawn layer by layer: no two such
    /// piles stack alike.
    /// </summary>
    Mixed,
}

/// <summary>Whether a shape is laid out mirror-symmetric about the board's vertical centre line.</summary>
enum Mirror
{
    Never,
    Either,
}

/// <summary>
/// A base shape of the library: how to draw its outline for a pile whose bottom layer has about r units of
/// radius, with an asymmetry a (0 for a mirrored level; otherwise a share of r, either sign, by which parts of
/// the shape move off their symmetric places), for which tile counts it reads well (a solid shape is only a blob at high
/// counts, where the bottom layer is kept to half the board), which stackings suit it, and how fast its
/// layers shrink upwards.
/// </summary>
sealed record Shape(
    string Name,
    int MinTiles,
    int MaxTiles,
    int MinLayers,
    Mirror Mirror,
    Stacking[] Stackings,
    double ShrinkLow,
    double ShrinkHigh,
    Func<Rng, double, double, Outline> Make);

/// <summary>The library of base shapes that generated levels rotate through.</summary>
static class Shapes
{
    static readonly Stacking[] s_heaps = [Stacking.Heap, Stacking.Brick, Stacking.Steps, Stacking.Mixed, Stacking.Mixed];
    static readonly Stacking[] s_heapsAndDrift = [Stacking.Heap, Stacking.Brick, Stacking.Steps, Stacking.Drift, Stacking.Mixed, Stacking.Mixed];
    static readonly Stacking[] s_cakes = [Stacking.Tower, Stacking.Heap, Stacking.Brick, Stacking.Mixed, Stacking.Mixed];
    static readonly Stacking[] s_towers = [Stacking.Tower];

    // cos and sin of 60 degrees, written out so that no library function is needed.
    const double C60 = 0.5, S60 = 0.8660254037844386;

    public static readonly Shape[] All =
    [
        new("mound", 3, 999, 1, Mirror.Either, s_heapsAndDrift, 0.62, 0.82, (rng, r, a) =>
            Lobed(new Outline { Metric = Metric.Round, StretchX = Between(rng, 0.7, 1.4) }.Add(Part.At(0, 0)), r, a)),

        new("block", 9, 999, 1, Mirror.Either, s_cakes, 0.65, 0.85, (rng, r, a) =>
            Lobed(new Outline { Metric = Metric.Square, StretchX = Between(rng, 0.85, 1.2) }.Add(Part.At(0, 0)), r, a)),

        new("diamond", 9, 999, 1, Mirror.Either, s_heaps, 0.62, 0.8, (rng, r, a) =>
            Lobed(new Outline { Metric = Metric.Diamond, StretchX = Between(rng, 0.85, 1.2) }.Add(Part.At(0, 0)), r, a)),

        new("ring", 36, 999, 2, Mirror.Either, s_cakes, 0.82, 0.95, (rng, r, a) =>
            new Outline { Metric = Metric.Round, StretchX = Between(rng, 0.9, 1.15) }
                .Add(Part.Circle(a * 0.3 * r, 0, 0.62 * r)).Cut(Part.At(a * 0.6 * r, 0, 0.3 * r))),

        new("frame", 36, 999, 2, Mirror.Either, s_cakes, 0.82, 0.95, (rng, r, a) =>
            new Outline { Metric = Metric.Square }.Add(Part.Circle(0, 0, 0.6 * r)).Add(Part.Line(0, 0, a * 1.2 * r, 0))),

        new("towers", 18, 999, 3, Mirror.Either, s_towers, 0.92, 1.0, (rng, r, a) =>
        {
            var o = new Outline { Metric = Metric.Square };
            switch (rng.Next(4))
            {
                case 0:
                    o.Add(Part.At(-0.62 * r, a * r)).Add(Part.At(0, 0)).Add(Part.At(0.62 * r, -a * r));
                    break;
                case 1:
                    o.Add(Part.At(-0.5 * r, -0.5 * r)).Add(Part.At(0.5 * r, (a - 0.5) * r)).Add(Part.At(-0.5 * r, 0.5 * r)).Add(Part.At((0.5 - a) * r, 0.5 * r));
                    break;
                case 2:
                    o.Add(Part.At(-0.6 * r, -0.55 * r)).Add(Part.At(0.6 * r, -0.55 * r)).Add(Part.At(a * r, 0))
                        .Add(Part.At(-0.6 * r, 0.55 * r)).Add(Part.At(0.6 * r, 0.55 * r));
                    break;
                default:
                    o.Add(Part.At(a * r, -0.55 * r)).Add(Part.At(-0.6 * r, 0.45 * r)).Add(Part.At(0.6 * r, 0.45 * r));
                    break;
            }
            return o;
        }),

        new("islands", 24, 999, 2, Mirror.Either, s_heaps, 0.62, 0.8, (rng, r, a) =>
        {
            // Unequal islands where the level is not mirrored: one draws tiles from further away.
            var o = new Outline { Metric = rng.Chance(0.5) ? Metric.Round : Metric.Diamond };
            if (rng.Chance(0.5))
                o.Add(Part.At(-0.62 * r, 0, a * 0.5 * r)).Add(Part.At(0.62 * r, 0));
            else
                o.Add(Part.At(0, -0.6 * r, a * 0.5 * r)).Add(Part.At(-0.62 * r, 0.5 * r)).Add(Part.At(0.62 * r, 0.5 * r));
            return o;
        }),

        new("bridge", 42, 999, 3, Mirror.Either, s_cakes, 0.78, 0.9, (rng, r, a) =>
            new Outline { Metric = Metric.Square }
                .Add(Part.At(-0.66 * (1 + a) * r, 0.12 * r)).Add(Part.At(0.66 * (1 - a) * r, 0.12 * r))
                .Add(Part.Line(-0.66 * (1 + a) * r, -0.05 * r, 0.66 * (1 - a) * r, -0.05 * r).Layers(0.55, 1).Floating())),

        new("plus", 15, 999, 1, Mirror.Either, s_heaps, 0.62, 0.8, (rng, r, a) =>
            new Outline { Metric = Metric.Round }
                .Add(Part.Line(-0.85 * r, a * 0.6 * r, 0.85 * r, a * 0.6 * r)).Add(Part.Line(a * 0.8 * r, -0.85 * r, a * 0.8 * r, 0.85 * r))),

        new("saltire", 15, 999, 1, Mirror.Either, s_heaps, 0.62, 0.8, (rng, r, a) =>
            new Outline { Metric = Metric.Round }
                .Add(Part.Line(-0.75 * r, -0.75 * r, 0.75 * r, 0.75 * r)).Add(Part.Line((a - 0.75) * r, 0.75 * r, (a + 0.75) * r, -0.75 * r))),

        new("tee", 21, 999, 1, Mirror.Either, s_heapsAndDrift, 0.65, 0.82, (rng, r, a) =>
            new Outline { Metric = Metric.Square, FlipY = rng.Chance(0.4) }
                .Add(Part.Line(-0.8 * r, -0.6 * r, 0.8 * r, -0.6 * r)).Add(Part.Line(a * r, -0.6 * r, a * r, 0.8 * r))),

        new("arch", 33, 999, 1, Mirror.Either, s_cakes, 0.7, 0.85, (rng, r, a) =>
            new Outline { Metric = Metric.Square, FlipY = rng.Chance(0.5) }
                .Add(Part.Line(-0.62 * r, 0.8 * r, -0.62 * r, -0.55 * r))
                .Add(Part.Line(0.62 * r, (0.8 - 2 * Math.Abs(a)) * r, 0.62 * r, -0.55 * r))
                .Add(Part.Line(-0.62 * r, -0.55 * r, 0.62 * r, -0.55 * r))),

        new("chevron", 21, 999, 1, Mirror.Either, s_heapsAndDrift, 0.65, 0.82, (rng, r, a) =>
            new Outline { Metric = Metric.Round, FlipY = rng.Chance(0.5) }
                .Add(Part.Line(-0.85 * r, -0.55 * r, a * r, 0.55 * r)).Add(Part.Line(a * r, 0.55 * r, 0.85 * r, -0.55 * r))),

        new("wave", 27, 999, 1, Mirror.Either, s_heaps, 0.65, 0.82, (rng, r, a) =>
        {
            double h = 0.35 * r * (rng.Chance(0.5) ? 1 : -1);
            return new Outline { Metric = Metric.Round }
                .Add(Part.Line(-0.95 * r, h, -0.48 * r, -h)).Add(Part.Line(-0.48 * r, -h, a * r, h))
                .Add(Part.Line(a * r, h, 0.48 * r, -h)).Add(Part.Line(0.48 * r, -h, 0.95 * r, h));
        }),

        new("crescent", 24, 999, 1, Mirror.Either, s_heapsAndDrift, 0.65, 0.82, (rng, r, a) =>
            new Outline { Metric = Metric.Round, FlipY = rng.Chance(0.5) }
                .Add(Part.At(0, 0, 0.1 * r))
                .Cut(Part.At(a * r, -0.55 * r, 0.58 * r))),

        new("hourglass", 24, 999, 1, Mirror.Either, s_heaps, 0.65, 0.82, (rng, r, a) =>
            new Outline { Metric = Metric.Round }
                .Add(Part.Filled(-0.75 * r, -0.85 * r, 0.75 * r, -0.85 * r, a * 0.6 * r, 0))
                .Add(Part.Filled(-0.75 * r, 0.85 * r, a * 0.6 * r, 0, 0.75 * r, 0.85 * r))),

        new("pillars", 24, 999, 2, Mirror.Either, [Stacking.Tower, Stacking.Steps], 0.8, 0.95, (rng, r, a) =>
        {
            var o = new Outline { Metric = Metric.Square };
            double shorter = (0.8 - 2 * Math.Abs(a)) * r;
            if (rng.Chance(0.5))
                o.Add(Part.Line(-0.7 * r, -0.8 * r, -0.7 * r, 0.8 * r)).Add(Part.Line(0, -shorter, 0, 0.8 * r)).Add(Part.Line(0.7 * r, -0.8 * r, 0.7 * r, 0.8 * r));
            else
                o.Add(Part.Line(-0.55 * r, -0.8 * r, -0.55 * r, 0.8 * r)).Add(Part.Line(0.55 * r, -shorter, 0.55 * r, 0.8 * r));
            return o;
        }),

        new("stripes", 24, 999, 2, Mirror.Either, [Stacking.Brick, Stacking.Tower], 0.8, 0.95, (rng, r, a) =>
            new Outline { Metric = Metric.Square }
                .Add(Part.Line(-0.85 * r, -0.72 * r, 0.85 * r, -0.72 * r)).Add(Part.Line((a - 0.85) * r, 0, (a + 0.85) * r, 0))
                .Add(Part.Line(-0.85 * r, 0.72 * r, 0.85 * r, 0.72 * r))),

        new("heart", 27, 999, 1, Mirror.Either, s_heaps, 0.65, 0.82, (rng, r, a) =>
            new Outline { Metric = Metric.Round }
                .Add(Part.At(-0.36 * r, -0.32 * r, (0.08 + a * 0.4) * r)).Add(Part.At(0.36 * r, -0.32 * r, (0.08 - a * 0.4) * r))
                .Add(Part.Filled(-0.72 * r, -0.2 * r, 0.72 * r, -0.2 * r, a * 0.5 * r, 0.78 * r))),

        new("twin rings", 60, 999, 2, Mirror.Either, s_cakes, 0.85, 0.95, (rng, r, a) =>
            new Outline { Metric = rng.Chance(0.5) ? Metric.Round : Metric.Square }
                .Add(Part.Circle(-0.5 * r, 0, 0.34 * (1 + a) * r)).Add(Part.Circle(0.5 * r, 0, 0.34 * (1 - a) * r))),

        new("stair", 24, 999, 2, Mirror.Never, [Stacking.Drift, Stacking.Heap], 0.65, 0.85, (rng, r, a) =>
            new Outline { Metric = Metric.Square, FlipX = rng.Chance(0.5) }.Add(Part.Line(-0.75 * r, 0.65 * r, 0.75 * r, -0.65 * r))),

        new("hook", 27, 999, 1, Mirror.Never, s_heapsAndDrift, 0.65, 0.82, (rng, r, a) =>
            new Outline { Metric = Metric.Square, FlipX = rng.Chance(0.5), FlipY = rng.Chance(0.5) }
                .Add(Part.Line(-0.55 * r, -0.8 * r, -0.55 * r, 0.65 * r)).Add(Part.Line(-0.55 * r, 0.65 * r, 0.75 * r, 0.65 * r))),

        new("circle of stacks", 36, 999, 3, Mirror.Either, s_towers, 0.92, 1.0, (rng, r, a) =>
        {
            var o = new Outline { Metric = Metric.Square };
            double d = 0.68 * r;
            (double X, double Y)[] stacks = [(0, -d), (d * S60, -d * C60), (d * S60, d * C60), (0, d), (-d * S60, d * C60), (-d * S60, -d * C60)];
            // Not mirrored, the circle has a gap where one stack would be.
            int gap = a == 0 ? -1 : 1 + rng.Next(2);
            for (int i = 0; i < stacks.Length; i++)
            {
                if (i != gap)
                    o.Add(Part.At(stacks[i].X, stacks[i].Y));
            }
            return o;
        }),

        new("triangle", 15, 999, 1, Mirror.Either, s_heapsAndDrift, 0.62, 0.8, (rng, r, a) =>
            new Outline { Metric = Metric.Round, FlipY = rng.Chance(0.5) }
                .Add(Part.Filled(a * 0.9 * r, -0.85 * r, 0.9 * r, 0.65 * r, -0.9 * r, 0.65 * r))),

        new("hexagon", 24, 999, 2, Mirror.Either, s_cakes, 0.65, 0.85, (rng, r, a) =>
        {
            double s = a * 0.3 * r;
            return new Outline { Metric = Metric.Round }
                .Add(Part.Filled(-0.8 * r, 0, -0.4 * r + s, -0.72 * r, 0.4 * r + s, -0.72 * r, 0.8 * r, 0, 0.4 * r - s, 0.72 * r, -0.4 * r - s, 0.72 * r));
        }),

        new("lean", 24, 999, 3, Mirror.Never, [Stacking.Drift], 0.72, 0.88, (rng, r, a) =>
            new Outline { Metric = rng.Chance(0.5) ? Metric.Round : Metric.Square, StretchX = Between(rng, 0.85, 1.15) }
                .Add(Part.At(0, 0))),
    ];

    /// <summary>A solid shape with, where the level is not mirrored, a smaller lobe to one side.</summary>
    static Outline Lobed(Outline outline, double r, double a) =>
        a == 0 ? outline : outline.Add(Part.At(a * 2.2 * r, -0.35 * r, -0.3 * r));

    static double Between(Rng rng, double low, double high) => low + (high - low) * rng.NextDouble();

    /// <summary>The library is dealt in three groups of shapes, each always in its own third of a block.</summary>
    const int Groups = 3;

    /// <summary>
    /// The fewest levels between two levels of the same shape: a shape keeps to its third of the block, so past
    /// the table it comes back no sooner than two thirds of a block later, and the table's levels are dealt to
    /// keep the same distance.
    /// </summary>
    public static int MinGap => All.Length - GroupSize + 1;

    static int GroupSize => (All.Length + Groups - 1) / Groups;

    /// <summary>
    /// The shape of level <paramref name="seed"/>, laid out with <paramref name="tiles"/> tiles in
    /// <paramref name="layers"/> layers.
    /// </summary>
    /// <remarks>
    /// The shapes are dealt in blocks as long as the library: the library is split once into three groups; each
    /// block deals the first group in its first third, the second in its second and the third in its last, each
    /// in an order shuffled by the block's number. So no cycle shows, and where every shape suits every level no
    /// shape comes back within <see cref="MinGap"/> levels. Early on only some shapes suit a level's size, so the
    /// levels are dealt one after another: each takes the first shape in its block's order, from its own place
    /// on, that suits the size the level curve gives it and has not been dealt in the <see cref="MinGap"/> - 1
    /// levels before it (when none is left, the one dealt longest ago). A level made with other knobs than its
    /// curve's keeps its dealt shape when that suits it; levels past <see cref="DealtLevels"/> follow the blocks
    /// alone.
    /// </remarks>
    public static Shape ForLevel(int seed, int tiles, int layers)
    {
        if (seed >= 1 && seed <= DealtLevels)
        {
            var dealt = All[Dealt(seed)];
            if (Suits(dealt, tiles, layers))
                return dealt;
        }
        return Rotation(seed, tiles, layers);
    }

    /// <summary>How many levels are dealt one after another; the deal is kept, one byte a level.</summary>
    public const int DealtLevels = 100_000;

    static bool Suits(Shape shape, int tiles, int layers) => shape.MinTiles <= tiles && tiles <= shape.MaxTiles && shape.MinLayers <= layers;

    /// <summary>The block rotation alone (see <see cref="ForLevel"/>).</summary>
    static Shape Rotation(int seed, int tiles, int layers)
    {
        int count = All.Length;
        var (order, at) = Place(seed);
        // A shape that does not suit the level gives way to the one a third of a block on (then two thirds,
        // then the next ones): the shape next in line is the next level's own, and taking it would deal the
        // same shape twice running.
        for (int step = 0; step < count; step++)
        {
            int offset = step < Groups ? step * GroupSize : step;
            var shape = All[order[(at + offset) % count]];
            if (Suits(shape, tiles, layers))
                return shape;
        }
        return All[0];
    }

    /// <summary>The order of the block level <paramref name="seed"/> lies in, and its place in that block.</summary>
    static (int[] Order, int At) Place(long seed)
    {
        int count = All.Length;
        long block = Math.DivRem(seed - 1, count, out long at);
        if (at < 0)
        {
            at += count;
            block--;
        }
        return (Order(block), (int)at);
    }

    static readonly List<byte> s_dealt = [];
    static readonly int[] s_lastDealt = new int[All.Length];

    /// <summary>The shape dealt to level n (1 to <see cref="DealtLevels"/>), dealing the levels up to it first.</summary>
    static int Dealt(int n)
    {
        lock (s_dealt)
        {
            int[]? order = null;
            long orderBlock = -1;
            while (s_dealt.Count < n)
            {
                int m = s_dealt.Count + 1;
                var d = LevelCurve.ForLevel(m);
                long block = (m - 1) / All.Length;
                int at = (m - 1) % All.Length;
                if (block != orderBlock)
                {
                    order = Order(block);
                    orderBlock = block;
                }
                int best = -1, bestDistance = -1;
                for (int step = 0; step < All.Length; step++)
                {
                    int shape = order![(at + step) % All.Length];
                    if (!Suits(All[shape], d.Tiles, d.Layers))
                        continue;
                    int distance = s_lastDealt[shape] == 0 ? int.MaxValue : m - s_lastDealt[shape];
                    if (distance >= MinGap)
                    {
                        best = shape;
                        break;
                    }
                    if (distance > bestDistance)
                    {
                        best = shape;
                        bestDistance = distance;
                    }
                }
                best = Math.Max(best, 0);
                s_dealt.Add((byte)best);
                s_lastDealt[best] = m;
            }
            return s_dealt[n - 1];
        }
    }

    /// <summary>The split of the library into groups, the same for every block.</summary>
    static readonly int[] s_groups = Shuffled(Enumerable.Range(0, All.Length).ToArray(), new Rng(Rng.Seed(0x6209, 0x5AA9E)));

    static int[] Order(long block)
    {
        var order = (int[])s_groups.Clone();
        for (int g = 0; g < Groups; g++)
        {
            int from = g * GroupSize, length = Math.Min(GroupSize, order.Length - from);
            new Rng(Rng.Seed(block, g, 0x5AA9E)).Shuffle(order.AsSpan(from, length));
        }
        return order;
    }

    static int[] Shuffled(int[] items, Rng rng)
    {
        rng.Shuffle(items.AsSpan());
        return items;
    }
}
