namespace PantryPile.Levels;

/// <summary>
/// Where level n comes from: the shipped file when there is one, otherwise the generator seeded
/// by n with the difficulty the level curve gives n. Both are the same every time.
/// </summary>
public static class LevelLibrary
{
    // Past the shipped curve the knobs wander a little from level to level.
    static readonly double[] s_wander = [0, 0.04, -0.02, 0.06, -0.04, 0.02, -0.06];

    /// <summary>How many levels ship as files.</summary>
    public const int ShippedLevels = 100;

    /// <summary>The resource name of level n's file.</summary>
    public static string FileName(int n) => $"levels/{n}.json";

    /// <summary>
    /// Level <paramref name="n"/> (counted from 1). <paramref name="readFile"/> returns the bytes
    /// of level n's file, or null when there is none. A shipped file that is not a sound level
    /// throws <see cref="LevelFormatException"/>.
    /// </summary>
    public static LevelData Get(int n, Func<int, byte[]?> readFile)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        ArgumentNullException.ThrowIfNull(readFile);
        byte[]? bytes = readFile(n);
        return bytes is not null ? LevelFile.Parse(FileName(n), bytes) : Generate(n);
    }

    /// <summary>Level n as the generator makes it (which is how the shipped files were made).</summary>
    public static LevelData Generate(int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        return Generator.Generate(n, ForLevel(n));
    }

    /// <summary>
    /// The level curve. It starts with a first level that cannot be lost, climbs to piles of all
    /// thirteen kinds in six or seven layers by level 100, and eases off now and then so that a
    /// hard stretch is followed by a breather. Past level 100 it stays at the hard end, still with
    /// its breathers.
    /// </summary>
    public static Difficulty ForLevel(int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        switch (n)
        {
            // Three kinds can never fill a seven-slot tray (at most two of each wait there), so the
            // opening levels cannot be lost whatever the player does.
            case 1: return new Difficulty(9, 3, 2, 2);
            case 2: return new Difficulty(15, 3, 2, 2);
            case 3: return new Difficulty(21, 3, 2, 3);
        }

        // Progress through the shipped curve, held at its end for the levels after it.
        double t = Math.Clamp((n - 4) / (double)(ShippedLevels - 4), 0, 1);

        // Each run of five climbs, and its fifth level (the one that offers the bonus game) is the
        // hardest; the level after it is a breather, and every tenth level's breather is deeper.
        int inRun = (n - 1) % 5;
        double ease = inRun switch { 0 => -0.16, 1 => -0.06, 2 => 0, 3 => 0.05, _ => 0.10 };
        if (inRun == 0 && (n - 1) % 10 == 0)
            ease -= 0.08;
        if (n > ShippedLevels)
        {
            // Past the shipped curve the knobs wander within the hard end, so that long play keeps
            // some variety; the breathers stay.
            ease += s_wander[n % s_wander.Length] - 0.04;
        }
        // Only plain arithmetic here and in the generator: library functions such as Pow may
        // differ in the last bit between platforms, and that must not change a level.
        double level = Math.Clamp(t * (0.85 + 0.15 * t) + ease * (0.4 + 0.6 * t), 0, 1);

        int layers = Math.Clamp(2 + (int)Math.Round(level * 5), 2, Difficulty.MaxLayers);
        int tiles = 3 * (int)Math.Round((27 + level * (198 - 27)) / 3);
        tiles = Math.Min(tiles, Difficulty.MaxTilesFor(layers) / 3 * 3);
        int kinds = Math.Clamp(4 + (int)Math.Round(level * 9), 4, Kinds.Count);
        // The closing stretch shows every kind, breathers included.
        if (t >= 0.9)
            kinds = Kinds.Count;
        kinds = Math.Min(kinds, tiles / 3);
        // A winning order that must keep six unmatched tiles leaves one slot to spare: only the
        // very hardest levels ask for that.
        int peak = Math.Clamp(3 + (int)(level * 3.2), 3, Difficulty.MaxTrayPeak);
        // How often a simple sensible player should win: near always early on, about one game
        // in ten at the hard end. The breathers come through `level` as well.
        double winTarget = Math.Clamp(1 - 0.9 * level * (0.7 + 0.3 * level), 0.05, 1);
        return new Difficulty(tiles, kinds, layers, peak) { WinTarget = Math.Round(winTarget, 3) };
    }
}
