namespace PantryPile.Levels;

/// <summary>
/// The level curve: how big and how hard each level is meant to be. Levels 1 to 100 follow the table below;
/// later levels follow a formula that carries the curve on.
/// </summary>
/// <remarks>
/// Difficulty is aimed at through the share of games the thinking player who sometimes slips wins
/// (<see cref="Player.Slipping"/>), the model nearest a person; the thinking player who never slips and the
/// simple sensible one (greedy) are held to floors. The curve opens with three levels of three kinds, which no
/// play can lose (three kinds never fill a seven-slot tray: at most two of each wait there), keeps a person
/// winning nearly always through level 10 and mostly through 30, then climbs to about even chances by level 100
/// and stays there. Every run of five climbs to its fifth level (the one that offers the bonus game), the
/// hardest of the run by design, and the level after it is a relief.
/// </remarks>
public static class LevelCurve
{
    /// <summary>With one use of each booster, the slipping player wins at least this share of every level.</summary>
    public const double BoosterFloor = 0.7;

    /// <summary>
    /// Within any ten levels in a row the hardest loses at most this many times as often as the easiest,
    /// relief levels aside.
    /// </summary>
    public const double MostSpread = 3;

    /// <summary>Losses under this share count as this share when levels are compared by losses.</summary>
    public const double LossFloor = 0.05;

    /// <summary>How many points under the slipping player's band the thinking player's band starts.</summary>
    public const int LookaheadBelow = 15;

    /// <summary>Whether level n is the relief that follows a run of five (levels 1, 6, 11, ...).</summary>
    public static bool IsRelief(int n) => (n - 1) % 5 == 0;

    /// <summary>One level of the table: its knobs and its bands, in percent of games won.</summary>
    public readonly record struct Row(int Level, int Tiles, int Kinds, int Layers, int SlippingLow, int SlippingHigh, int GreedyLow)
    {
        /// <summary>
        /// The level's knobs and bands. The thinking player who never slips wins about as often as the one who
        /// does or more (it can lose more on a pile that leads an eager digger astray, where a slip may save
        /// the game), so its band starts <see cref="LookaheadBelow"/> under the slipping player's.
        /// </summary>
        public Difficulty ToDifficulty() => new(Tiles, Kinds, Layers)
        {
            Slipping = new Band(SlippingLow / 100.0, SlippingHigh / 100.0),
            Lookahead = new Band(Math.Max(0, SlippingLow - LookaheadBelow) / 100.0, 1),
            Greedy = new Band(GreedyLow / 100.0, 1),
        };
    }

    /// <summary>
    /// Levels 1 to 100. Columns: level, tiles, kinds, layers (the generator may build a layer more or less,
    /// or use one kind more or fewer, to meet the bands), the slipping player's band of games won and the
    /// least share the greedy player wins, in percent.
    /// </summary>
    /// <remarks>
    /// The slipping player's aim is laid out by its losses: a base that grows through each stretch of the curve
    /// (6 to 14 % of games lost over levels 11 to 30, 17 to 38 % over 31 to 60, 40 to 52 % over 61 to 100),
    /// times 0.6, 0.9, 1.0, 1.1 and 1.25 along each run of five (the relief first; 0.6, 0.95, 1.0, 1.05 and 1.15
    /// through level 30, where few games are lost and a small step is already a large share of them), give or
    /// take a quarter of it and at least 3 points (2.5 through level 30), at least 6 points wide; then kept 2
    /// points inside each stretch's limits (at least 77 % won through 30, 47 to
    /// 83 % through 60, 32 to 63 % through 100). Levels 4 to 10 are won at least 95 % of the time, 1 to 3 always.
    /// Levels 30 and 31, where the stretches meet, are set by hand so that 31 is still a relief; level 12, a
    /// single layer, may be won every time.
    /// </remarks>
    public static readonly IReadOnlyList<Row> Table =
    [
        //   level tiles kinds layers  slipping  greedy from
        new(  1,    9,  3,  2, 100, 100, 100),
        new(  2,   15,  3,  2, 100, 100, 100),
        new(  3,   21,  3,  2, 100, 100, 100),
        new(  4,   27,  4,  2,  95, 100,  80),
        new(  5,   30,  4,  2,  95, 100,  80),
        new(  6,   24,  4,  2,  95, 100,  80),
        new(  7,   30,  4,  2,  95, 100,  80),
        new(  8,   33,  5,  2,  95, 100,  80),
        new(  9,   36,  5,  2,  95, 100,  80),
        new( 10,   39,  5,  3,  95, 100,  80),
        new( 11,   30,  4,  2,  93,  99,   0),
        new( 12,   36,  5,  2,  91, 100,   0),
        new( 13,   42,  5,  3,  90,  96,   0),
        new( 14,   45,  5,  3,  89,  95,   0),
        new( 15,   48,  6,  3,  88,  94,   0),
        new( 16,   39,  4,  3,  92,  98,   0),
        new( 17,   45,  6,  3,  88,  94,   0),
        new( 18,   48,  6,  3,  88,  94,   0),
        new( 19,   54,  6,  3,  87,  93,   0),
        new( 20,   57,  6,  4,  86,  92,   0),
        new( 21,   45,  4,  3,  90,  96,   0),
        new( 22,   51,  7,  3,  86,  92,   0),
        new( 23,   57,  7,  4,  86,  92,   0),
        new( 24,   63,  7,  4,  85,  91,   0),
        new( 25,   66,  7,  4,  83,  90,   0),
        new( 26,   51,  5,  3,  89,  95,   0),
        new( 27,   60,  7,  4,  85,  91,   0),
        new( 28,   66,  7,  4,  84,  90,   0),
        new( 29,   69,  8,  4,  82,  89,   0),
        new( 30,   75,  8,  5,  77,  82,   0),
        new( 31,   57,  6,  4,  79,  84,   0),
        new( 32,   66,  8,  4,  77,  83,   0),
        new( 33,   72,  8,  4,  77,  83,   0),
        new( 34,   78,  8,  5,  74,  83,   0),
        new( 35,   84,  8,  5,  69,  81,   0),
        new( 36,   63,  6,  4,  77,  83,   0),
        new( 37,   75,  9,  5,  76,  83,   0),
        new( 38,   81,  9,  5,  72,  83,   0),
        new( 39,   87,  9,  5,  69,  81,   0),
        new( 40,   93,  9,  5,  63,  78,   0),
        new( 41,   69,  7,  4,  77,  83,   0),
        new( 42,   81,  9,  5,  72,  83,   0),
        new( 43,   90,  9,  5,  68,  81,   0),
        new( 44,   96, 10,  5,  64,  78,   0),
        new( 45,  102, 10,  6,  58,  75,   0),
        new( 46,   78,  8,  5,  77,  83,   0),
        new( 47,   90, 10,  5,  68,  81,   0),
        new( 48,   96, 10,  5,  63,  78,   0),
        new( 49,  105, 10,  6,  59,  75,   0),
        new( 50,  111, 10,  6,  52,  71,   0),
        new( 51,   84,  9,  5,  76,  83,   0),
        new( 52,   96, 11,  5,  64,  78,   0),
        new( 53,  105, 11,  6,  59,  75,   0),
        new( 54,  111, 11,  6,  54,  72,   0),
        new( 55,  120, 11,  6,  47,  68,   0),
        new( 56,   90,  9,  5,  74,  83,   0),
        new( 57,  105, 11,  6,  60,  76,   0),
        new( 58,  114, 12,  6,  54,  73,   0),
        new( 59,  120, 12,  6,  49,  69,   0),
        new( 60,  129, 12,  7,  47,  64,   0),
        new( 61,   96, 10,  5,  57,  63,   0),
        new( 62,  111, 11,  6,  55,  63,   0),
        new( 63,  120, 11,  6,  49,  63,   0),
        new( 64,  129, 11,  7,  44,  63,   0),
        new( 65,  138, 11,  7,  36,  61,   0),
        new( 66,  102, 10,  6,  57,  63,   0),
        new( 67,  120, 11,  6,  53,  63,   0),
        new( 68,  129, 11,  7,  47,  63,   0),
        new( 69,  138, 11,  7,  42,  63,   0),
        new( 70,  144, 11,  7,  33,  60,   0),
        new( 71,  111, 10,  6,  57,  63,   0),
        new( 72,  126, 11,  7,  51,  63,   0),
        new( 73,  138, 11,  7,  45,  63,   0),
        new( 74,  144, 11,  7,  39,  63,   0),
        new( 75,  153, 11,  8,  32,  58,   0),
        new( 76,  117, 10,  6,  57,  63,   0),
        new( 77,  135, 11,  7,  49,  63,   0),
        new( 78,  144, 11,  7,  43,  63,   0),
        new( 79,  153, 11,  8,  37,  62,   0),
        new( 80,  162, 11,  8,  32,  57,   0),
        new( 81,  123, 10,  7,  57,  63,   0),
        new( 82,  141, 11,  7,  48,  63,   0),
        new( 83,  153, 11,  8,  42,  63,   0),
        new( 84,  162, 11,  8,  35,  61,   0),
        new( 85,  171, 11,  8,  32,  56,   0),
        new( 86,  129, 10,  7,  57,  63,   0),
        new( 87,  150, 11,  7,  46,  63,   0),
        new( 88,  162, 11,  8,  40,  63,   0),
        new( 89,  171, 11,  8,  33,  60,   0),
        new( 90,  180, 11,  8,  32,  54,   0),
        new( 91,  135, 10,  7,  57,  63,   0),
        new( 92,  156, 11,  8,  44,  63,   0),
        new( 93,  168, 11,  8,  38,  63,   0),
        new( 94,  180, 11,  8,  32,  59,   0),
        new( 95,  189, 11,  9,  32,  53,   0),
        new( 96,  141, 10,  7,  57,  63,   0),
        new( 97,  165, 11,  8,  43,  63,   0),
        new( 98,  177, 11,  8,  36,  61,   0),
        new( 99,  186, 11,  9,  32,  57,   0),
        new(100,  198, 11,  9,  32,  51,   0),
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

    // The slipping player's aim past the table at each place of a run of five, in percent won: the relief, then
    // a climb to the hardest, fifth level.
    static readonly double[] s_runAim = [50, 42, 40, 38, 33];

    // How big each place in a run of five is, against the run's own size.
    static readonly double[] s_runSize = [0.8, 0.94, 1.0, 1.05, 1.1];

    /// <summary>
    /// The curve past the table: the slipping player aims at 50, 42, 40, 38 and 33 % along each run of five
    /// (give or take a point and a half drawn from the level's number), its band 10 points either way and kept
    /// within 27 to 53 %, with no drift however far a player goes: the run's rhythm of harder levels and a
    /// relief is the shape. Size and kinds are drawn for each level from its number (140 to 200 tiles before
    /// the run's own scaling, 10 to 12 kinds, one fewer on a relief level), so no cycle of settings shows; the
    /// layers follow from the tiles, about 21 to a layer.
    /// </summary>
    static Difficulty Beyond(int n)
    {
        int inRun = (n - 1) % 5;
        int tiles = 3 * (int)Math.Round((140 + 60 * Hash(n, 1)) * s_runSize[inRun] / 3);
        int kinds = Math.Clamp(10 + (int)(Hash(n, 2) * 3) - (inRun == 0 ? 1 : 0), 9, Kinds.Count);
        int layers = Math.Clamp((int)Math.Round(tiles / 21.0), 2, Difficulty.MaxLayers - 2);

        // Only plain arithmetic here: library functions such as Exp may differ in the last bit between
        // platforms, and that must never change a level.
        double centre = s_runAim[inRun] + (Hash(n, 3) - 0.5) * 3;
        const double half = 10, lowest = 27, highest = 53;
        double low = Math.Max(lowest, Math.Round(centre - half)), high = Math.Min(highest, Math.Round(centre + half));
        // A band cut short by the limits keeps at least 9 points to aim within.
        if (high - low < 9)
            low = Math.Max(lowest, high - 9);
        return new Difficulty(tiles, kinds, layers)
        {
            Slipping = new Band(low / 100, high / 100),
            Lookahead = new Band((low - LookaheadBelow) / 100, 1),
        };
    }

    static double Hash(int n, int salt) => (Rng.Seed(n, salt, 0xC0FFEE) >> 11) * (1.0 / (1UL << 53));
}
