namespace PantryPile.Levels;

/// <summary>
/// The knobs of a generated level.
/// </summary>
/// <param name="Tiles">Number of tiles, a multiple of three.</param>
/// <param name="Kinds">How many different kinds are in play.</param>
/// <param name="Layers">How many layers the pile has.</param>
/// <param name="TrayPeak">
/// The most tiles the tray may hold after a landing along the generated winning order. Low
/// values make threes that lie open together; high values make a winning order that has to keep
/// several unmatched tiles while digging for their partners.
/// </param>
public sealed record Difficulty(int Tiles, int Kinds, int Layers, int TrayPeak)
{
    /// <summary>
    /// When set, the generator builds a few candidates and keeps the one whose share of wins by
    /// a simple sensible player (<see cref="LevelAnalysis.GreedyWinShare"/>) is nearest this
    /// figure (0..1). Layouts of the same knobs differ a lot in how forgiving they are; this
    /// evens the curve out.
    /// </summary>
    public double? WinTarget { get; init; }

    public const int MinTrayPeak = 2;
    public const int MaxTrayPeak = Solver.DefaultTraySize - 1;
    public const int MaxLayers = 7;

    /// <summary>The most tiles a pile of the given height can hold on the board.</summary>
    public static int MaxTilesFor(int layers) => layers switch
    {
        <= 0 => 0,
        1 => 54,
        2 => 96,
        3 => 132,
        4 => 162,
        5 => 186,
        6 => 204,
        _ => 210,
    };

    /// <summary>Throws when the knobs cannot describe a level.</summary>
    public void Validate()
    {
        if (Tiles < 3 || Tiles % 3 != 0)
            throw new ArgumentException($"Tile count {Tiles} is not a positive multiple of three.");
        if (Kinds < 1 || Kinds > PantryPile.Levels.Kinds.Count)
            throw new ArgumentException($"Kind count {Kinds} is outside 1..{PantryPile.Levels.Kinds.Count}.");
        if (Kinds > Tiles / 3)
            throw new ArgumentException($"{Tiles} tiles cannot show {Kinds} kinds in threes.");
        if (Layers < 1 || Layers > MaxLayers)
            throw new ArgumentException($"Layer count {Layers} is outside 1..{MaxLayers}.");
        if (Tiles < Layers || Tiles > MaxTilesFor(Layers))
            throw new ArgumentException($"{Tiles} tiles do not fit a pile of {Layers} layers (at most {MaxTilesFor(Layers)}).");
        if (TrayPeak < MinTrayPeak || TrayPeak > MaxTrayPeak)
            throw new ArgumentException($"Tray peak {TrayPeak} is outside {MinTrayPeak}..{MaxTrayPeak}.");
        if (WinTarget is double target && !(target >= 0 && target <= 1))
            throw new ArgumentException($"Win target {target} is outside 0..1.");
    }
}
