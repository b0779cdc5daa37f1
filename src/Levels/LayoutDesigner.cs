namespace PantryPile.Levels;

/// <summary>
/// Draws the layout candidates of a level: its base shape from the library and, for each candidate, the rest of
/// the design (proportions, stacking, turn, parities), kept when the pile meets the layout rules.
/// </summary>
static class LayoutDesigner
{
    /// <summary>Piles of at most this many tiles are opening levels: every face partly in sight, no straight stacks.</summary>
    public const int OpeningTiles = 30;

    const int DesignTries = 60;

    /// <summary>Piles of more than this many tiles are mostly stacked <see cref="Stacking.Mixed"/>.</summary>
    const int MixedTiles = 40;

    /// <summary>Piles of at least this many tiles may be topped with caps.</summary>
    const int CapTiles = 45;

    /// <summary>The most of a pile's tiles that may sit straight on a tile of the layer below (piles past the opening).</summary>
    public const double MostStraight = 0.45;

    /// <summary>
    /// The pool's make-up, in order: which variant of the level's shape (0 and 2 as the level is mirrored or
    /// not, 1 the other way round, where the shape can be both), how many layers more or fewer than the
    /// difficulty's, and how many layouts of each. All are the level's own shape: the shapes of other
    /// levels near it are dealt to those levels.
    /// </summary>
    static readonly (int Variant, int Depth, int Count)[] s_pool =
    [
        (0, 0, 2), (0, 1, 1), (0, 2, 1), (0, -1, 1), (1, 0, 1), (1, 1, 1), (2, 0, 1),
    ];

    /// <summary>Piles of at most this many tiles get pools twice the size.</summary>
    const int SmallPile = 90;

    /// <summary>The most layouts a pool holds.</summary>
    public static int PoolSize => 2 * s_pool.Sum(p => p.Count);

    /// <summary>The layout pool of a seed, with the name of each layout's shape.</summary>
    public static List<(Box[] Boxes, string Shape)> Pool(int seed, Difficulty difficulty)
    {
        var pool = new List<(Box[] Boxes, string Shape)>(PoolSize);
        // One shape for the whole pool, whatever depth a layout has: the level's shape is dealt to it.
        var shape = Shapes.ForLevel(seed, difficulty.Tiles, difficulty.Layers);
        // Small piles look alike sooner, and are cheap to lay out: they get twice the layouts to choose from.
        int times = difficulty.Tiles <= SmallPile ? 2 : 1;
        foreach (var (variant, depth, once) in s_pool)
        {
            int count = once * times;
            int layers = difficulty.Layers + depth;
            if (layers < 1 || layers > Difficulty.MaxLayers || difficulty.Tiles > Difficulty.MaxTilesFor(layers) || difficulty.Tiles < layers)
                continue;
            // The opening levels keep their layer count: their piles are too small to vary it.
            if (depth != 0 && difficulty.Tiles <= OpeningTiles)
                continue;
            var d = difficulty with { Layers = layers };
            bool mirror = shape.Mirror == Mirror.Either && (d.Mirror ?? Mirrored(seed)) != (variant == 1);
            foreach (var boxes in LayoutsOf(seed, d, shape, mirror, variant, count))
                pool.Add((boxes, shape.Name));
        }
        return pool;
    }

    static IEnumerable<Box[]> LayoutsOf(int seed, Difficulty d, Shape shape, bool mirror, int variant, int wanted)
    {
        int found = 0;
        for (int attempt = 0; attempt < DesignTries && found < wanted; attempt++)
        {
            var rng = new Rng(Rng.Seed(seed, attempt + 1000 * variant, KnobSeed(d)));
            var boxes = PileLayout.Build(Design(rng, shape, d, mirror), d.Tiles, d.Layers);
            if (boxes is not null && MeetsLayoutRules(boxes, d))
            {
                found++;
                yield return boxes;
            }
        }
    }

    /// <summary>About two levels in five are laid out mirror-symmetric, chosen by the level's number.</summary>
    public static bool Mirrored(int seed) => (Rng.Seed(seed, 0x313) >> 11) * (1.0 / (1UL << 53)) < 0.4;

    static long KnobSeed(Difficulty d) => ((long)d.Tiles << 16) ^ ((long)d.Kinds << 8) ^ d.Layers;


    static PileLayout.Design Design(Rng rng, Shape shape, Difficulty d, bool mirror)
    {
        double shrink = shape.ShrinkLow + (shape.ShrinkHigh - shape.ShrinkLow) * rng.NextDouble();
        // A big pile spreads its bottom layer over most of the board and grows upwards from there; the board's
        // edges, the shape's own gaps and the layers' offsets keep it from one flat block.
        int widest = 30 + rng.Next(15);
        int bottom = PileLayout.LayerTargets(d.Tiles, d.Layers, shrink, widest)[0];
        double radius = PileLayout.RadiusFor(bottom);
        double asymmetry = mirror ? 0 : (0.15 + 0.25 * rng.NextDouble()) * (rng.Chance(0.5) ? 1 : -1);
        var outline = shape.Make(rng, radius, asymmetry);
        // Each level draws its shape in its own proportions, and now and then upside down, so that a shape met
        // again some levels later is not the same pile again.
        outline.StretchX *= 0.8 + 0.45 * rng.NextDouble();
        outline.StretchY *= 0.8 + 0.45 * rng.NextDouble();
        outline.FlipY ^= rng.Chance(0.5);

        // The opening levels keep a part of every tile's face in sight, so that a new player sees what lies
        // below; straight stacks would hide whole faces. Straight stacks of more than eight layers make a pile of
        // a few deep wells, and all such piles look alike.
        bool opening = d.Tiles <= OpeningTiles;
        var stackings = opening || d.Layers > 8
            ? shape.Stackings.Where(s => s != Stacking.Tower).DefaultIfEmpty(Stacking.Steps).ToArray()
            : shape.Stackings;
        var stacking = stackings[rng.Next(stackings.Length)];
        // Big piles mostly stack layer by layer as drawn: two piles of one outline and one regular stacking
        // would lie tile on tile over all their layers, and big piles of other shapes come near that too.
        if (d.Tiles > MixedTiles && stacking != Stacking.Drift && rng.Chance(0.7))
            stacking = Stacking.Mixed;

        int driftX = 0, driftY = 0;
        if (stacking == Stacking.Drift)
        {
            // A mirrored pile may only lean up or down.
            driftY = rng.Next(3) - 1;
            driftX = mirror ? 0 : (rng.Chance(0.5) ? 1 : -1);
            if (driftX == 0 && driftY == 0)
                driftY = rng.Chance(0.5) ? 1 : -1;
        }
        if (!mirror)
        {
            // A quarter turn now and then; slanted turns would fray the shape's edges on the lattice.
            outline.QuarterTurn = rng.Chance(0.3);
            outline.FlipX ^= rng.Chance(0.5);
        }
        var design = new PileLayout.Design
        {
            Outline = outline,
            Stacking = stacking,
            Mirror = mirror,
            Shrink = shrink,
            Widest = widest,
            ColumnParity = rng.Next(2),
            RowParity = rng.Next(2),
            DriftX = driftX,
            DriftY = driftY,
            Grain = rng.NextULong(),
            KeepFacesInSight = opening,
            // Now and then a pile is topped with caps, each freeing four tiles when taken.
            Caps = d.Tiles >= CapTiles && d.Layers >= 3 && rng.Chance(0.6),
            // Bigger piles now and then stand off the middle of the board: a pile of the same shape and size as
            // another is then still not the same pile.
            OffsetX = mirror || opening ? 0 : Offset(rng),
            OffsetY = opening ? 0 : Offset(rng),
        };
        PileLayout.Fit(design, bottom, d.Layers);
        return design;
    }

    static double Offset(Rng rng) => rng.Chance(0.5) ? 0 : (rng.NextDouble() * 2 - 1) * 0.8;

    /// <summary>
    /// The rules a layout candidate must meet beyond the file format's: exactly the tiles and layers asked for,
    /// no piece of fewer than six tiles or an eighth of the pile (separate stacks are welcome, scraps of a few
    /// tiles on their own are not), past the opening levels at most <see cref="MostStraight"/> of the tiles
    /// straight on a tile below (a pile of columns plays and looks like every other), and in the opening
    /// levels a fifth of every face in sight.
    /// </summary>
    static bool MeetsLayoutRules(Box[] boxes, Difficulty d)
    {
        if (boxes.Length != d.Tiles || LevelAnalysis.CountLayers(boxes) != d.Layers)
            return false;
        if (PileLayout.SmallestPiece(boxes) < Math.Min(d.Tiles, Math.Max(6, d.Tiles / 8)))
            return false;
        if (d.Tiles > OpeningTiles && LevelAnalysis.StraightShare(boxes) > MostStraight)
            return false;
        return d.Tiles > OpeningTiles || PileLayout.LeastVisibleShare(boxes) >= 0.2;
    }
}
