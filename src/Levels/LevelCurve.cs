namespace PantryPile.Levels;

/// <summary>
/// The level curve: how big and how hard each level is meant to be. Levels 1 to 100 follow the table below;
/// later levels follow a formula that carries the curve on.
/// </summary>
/// <remarks>
/// Difficulty is aimed at through the share of games two model players win (<see cref="Player"/>): the
/// thinking player (lookahead) and the simple sensible one (greedy). The curve opens with three levels of
/// three kinds, which no play can lose (three kinds never fill a seven-slot tray: at most two of each wait
/// there), keeps the thinking player winning nearly always through level 20 and first challenges it in the
/// thirties and forties, then climbs steadily to level 100. Every run of five climbs to its fifth level (the
/// one that offers the bonus game), the hardest of the run by design, and the level after it is a relief.
/// </remarks>
public static class LevelCurve
{
    /// <summary>One level of the table: its knobs and its bands, in percent of games won.</summary>
    public readonly record struct Row(int Level, int Tiles, int Kinds, int Layers, int LookaheadLow, int LookaheadHigh, int GreedyLow, int GreedyHigh)
    {
        public Difficulty ToDifficulty() => new(Tiles, Kinds, Layers)
        {
            Lookahead = new Band(LookaheadLow / 100.0, LookaheadHigh / 100.0),
            Greedy = new Band(GreedyLow / 100.0, GreedyHigh / 100.0),
        };
    }

    /// <summary>
    /// Levels 1 to 100. Columns: level, tiles, kinds, layers (the generator may build a layer more or less,
    /// or use one kind more or fewer, to meet the bands), then the lookahead and the greedy player's bands of
    /// games won, in percent.
    /// </summary>
    public static readonly IReadOnlyList<Row> Table =
    [
        //   level tiles kinds layers  lookahead  greedy
        new(  1,   9,  3,  2, 100, 100, 100, 100),
        new(  2,  15,  3,  2, 100, 100, 100, 100),
        new(  3,  21,  3,  2, 100, 100, 100, 100),
        new(  4,  27,  4,  2,  95, 100,  80, 100),
        new(  5,  30,  4,  2,  95, 100,  80, 100),
        new(  6,  24,  4,  2,  95, 100,  80, 100),
        new(  7,  30,  4,  2,  95, 100,  80, 100),
        new(  8,  33,  5,  2,  95, 100,  80, 100),
        new(  9,  36,  5,  2,  95, 100,  80, 100),
        new( 10,  39,  5,  3,  95, 100,  80, 100),
        new( 11,  30,  4,  2,  95, 100,  55, 100),
        new( 12,  36,  5,  2,  95, 100,  55, 100),
        new( 13,  42,  5,  3,  95, 100,  55, 100),
        new( 14,  45,  5,  3,  95, 100,  55, 100),
        new( 15,  48,  6,  3,  95, 100,  55, 100),
        new( 16,  39,  4,  3,  95, 100,  55, 100),
        new( 17,  45,  6,  3,  95, 100,  55, 100),
        new( 18,  48,  6,  3,  95, 100,  55, 100),
        new( 19,  54,  6,  3,  95, 100,  55, 100),
        new( 20,  57,  6,  4,  95, 100,  55, 100),
        new( 21,  45,  4,  3,  90, 100,  15, 100),
        new( 22,  51,  7,  3,  90, 100,  15, 100),
        new( 23,  57,  7,  4,  89, 100,  15, 100),
        new( 24,  63,  7,  4,  88, 100,  15, 100),
        new( 25,  66,  7,  4,  86, 100,  15, 100),
        new( 26,  51,  5,  3,  90, 100,  15, 100),
        new( 27,  60,  7,  4,  89, 100,  15, 100),
        new( 28,  66,  7,  4,  87, 100,  15, 100),
        new( 29,  69,  8,  4,  85, 100,  15, 100),
        new( 30,  75,  8,  5,  82, 100,  15, 100),
        new( 31,  57,  6,  4,  90, 100,   5, 100),
        new( 32,  66,  8,  4,  87, 100,   5, 100),
        new( 33,  72,  8,  4,  84, 100,   5, 100),
        new( 34,  78,  8,  5,  81,  99,   5, 100),
        new( 35,  84,  8,  5,  76,  94,   5, 100),
        new( 36,  63,  6,  4,  88, 100,   5, 100),
        new( 37,  75,  9,  5,  84, 100,   5, 100),
        new( 38,  81,  9,  5,  80,  98,   5, 100),
        new( 39,  87,  9,  5,  76,  94,   5, 100),
        new( 40,  93,  9,  5,  70,  88,   5, 100),
        new( 41,  69,  7,  4,  84, 100,   0,  85),
        new( 42,  81,  9,  5,  80, 100,   0,  85),
        new( 43,  90,  9,  5,  75,  95,   0,  85),
        new( 44,  96, 10,  5,  72,  92,   0,  85),
        new( 45, 102, 10,  6,  66,  86,   0,  85),
        new( 46,  78,  8,  5,  82, 100,   0,  85),
        new( 47,  90, 10,  5,  77,  97,   0,  85),
        new( 48,  96, 10,  5,  72,  92,   0,  85),
        new( 49, 105, 10,  6,  69,  89,   0,  85),
        new( 50, 111, 10,  6,  63,  83,   0,  85),
        new( 51,  84,  9,  5,  79,  99,   0,  85),
        new( 52,  96, 11,  5,  74,  94,   0,  85),
        new( 53, 105, 11,  6,  69,  89,   0,  85),
        new( 54, 111, 11,  6,  66,  86,   0,  85),
        new( 55, 120, 11,  6,  60,  80,   0,  85),
        new( 56,  90,  9,  5,  76,  96,   0,  85),
        new( 57, 105, 11,  6,  71,  91,   0,  85),
        new( 58, 114, 12,  6,  66,  86,   0,  85),
        new( 59, 120, 12,  6,  63,  83,   0,  85),
        new( 60, 129, 12,  7,  57,  77,   0,  85),
        new( 61,  96, 10,  5,  73,  93,   0,  85),
        new( 62, 111, 12,  6,  68,  88,   0,  85),
        new( 63, 120, 12,  6,  64,  84,   0,  85),
        new( 64, 129, 12,  7,  60,  80,   0,  85),
        new( 65, 138, 13,  7,  54,  74,   0,  85),
        new( 66, 102, 11,  6,  70,  90,   0,  85),
        new( 67, 120, 13,  6,  65,  85,   0,  85),
        new( 68, 129, 13,  7,  61,  81,   0,  85),
        new( 69, 138, 13,  7,  57,  77,   0,  85),
        new( 70, 144, 13,  7,  52,  72,   0,  85),
        new( 71, 111, 11,  6,  67,  87,   0,  60),
        new( 72, 126, 13,  7,  62,  82,   0,  60),
        new( 73, 138, 13,  7,  58,  78,   0,  60),
        new( 74, 144, 13,  7,  54,  74,   0,  60),
        new( 75, 153, 13,  8,  49,  69,   0,  60),
        new( 76, 117, 11,  6,  64,  84,   0,  60),
        new( 77, 135, 13,  7,  59,  79,   0,  60),
        new( 78, 144, 13,  7,  55,  75,   0,  60),
        new( 79, 153, 13,  8,  51,  71,   0,  60),
        new( 80, 162, 13,  8,  46,  66,   0,  60),
        new( 81, 123, 11,  7,  61,  81,   0,  60),
        new( 82, 141, 13,  7,  56,  76,   0,  60),
        new( 83, 153, 13,  8,  52,  72,   0,  60),
        new( 84, 162, 13,  8,  48,  68,   0,  60),
        new( 85, 171, 13,  8,  43,  63,   0,  60),
        new( 86, 129, 11,  7,  58,  78,   0,  60),
        new( 87, 150, 13,  7,  54,  74,   0,  60),
        new( 88, 162, 13,  8,  49,  69,   0,  60),
        new( 89, 171, 13,  8,  45,  65,   0,  60),
        new( 90, 180, 13,  8,  40,  60,   0,  60),
        new( 91, 135, 11,  7,  55,  75,   0,  60),
        new( 92, 156, 13,  8,  51,  71,   0,  60),
        new( 93, 168, 13,  8,  46,  66,   0,  60),
        new( 94, 180, 13,  8,  42,  62,   0,  60),
        new( 95, 189, 13,  9,  37,  57,   0,  60),
        new( 96, 141, 11,  7,  52,  72,   0,  60),
        new( 97, 165, 13,  8,  48,  68,   0,  60),
        new( 98, 177, 13,  8,  43,  63,   0,  60),
        new( 99, 186, 13,  9,  40,  60,   0,  60),
        new(100, 198, 13,  9,  34,  54,   0,  60),
    ];

    /// <summary>Level n's knobs and bands.</summary>
    public static Difficulty ForLevel(int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        if (n > Table.Count)
            return Beyond(n);
        // The three opening levels are laid out mirrored: a tidy pile for a player's first look at the game.
        var d = Table[n - 1].ToDifficulty();
        return n <= 3 ? d with { Mirror = true } : d;
    }

    // How much easier (+) or harder (-) for the thinking player each place in a run of five is, in percent.
    static readonly double[] s_runOffset = [8, 4, 0, -3, -8];

    // How big each place in a run of five is, against the run's own size.
    static readonly double[] s_runSize = [0.82, 0.94, 1.0, 1.05, 1.1];

    /// <summary>
    /// The curve past the table. The thinking player's aim keeps easing down from where the table ends and
    /// levels out near 45 % wins (the hardest of a run aims at about 35 %, its band never below a quarter);
    /// the run of five with its relief level goes on. Size
    /// and kinds are drawn for each level from its number (140 to 200 tiles before the run's own scaling, 11
    /// to 13 kinds, one fewer on a relief level), so no cycle of settings shows; the layers follow from the
    /// tiles, about 21 to a layer.
    /// </summary>
    static Difficulty Beyond(int n)
    {
        int inRun = (n - 1) % 5;
        int tiles = 3 * (int)Math.Round((140 + 60 * Hash(n, 1)) * s_runSize[inRun] / 3);
        int kinds = Math.Clamp(11 + (int)(Hash(n, 2) * 3) - (inRun == 0 ? 1 : 0), 10, Kinds.Count);
        int layers = Math.Clamp((int)Math.Round(tiles / 21.0), 2, Difficulty.MaxLayers - 2);

        // Only plain arithmetic here: library functions such as Exp may differ in the last bit between
        // platforms, and that must never change a level.
        double centre = 45 + 8 * 80.0 / (80 + (n - 100)) + (Hash(n, 3) - 0.5) * 4 + s_runOffset[inRun];
        const double half = 10;
        var lookahead = new Band(Math.Round(centre - half) / 100, Math.Round(centre + half) / 100);
        return new Difficulty(tiles, kinds, layers) { Lookahead = lookahead, Greedy = new Band(0, 0.4) };
    }

    static double Hash(int n, int salt) => (Rng.Seed(n, salt, 0xC0FFEE) >> 11) * (1.0 / (1UL << 53));
}
