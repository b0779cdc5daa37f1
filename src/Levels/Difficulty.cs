using System.Globalization;

namespace PantryPile.Levels;

/// <summary>A range of win shares (0..1), both ends included.</summary>
public readonly record struct Band(double Low, double High)
{
    /// <summary>Every share: no aim.</summary>
    public static readonly Band Any = new(0, 1);

    public bool IsAny => Low <= 0 && High >= 1;

    public double Centre => (Low + High) / 2;

    public bool Contains(double share) => share >= Low - 1e-9 && share <= High + 1e-9;

    /// <summary>The band in percent, as the level tool prints it: "55-75".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Low * 100:0}-{High * 100:0}");
}

/// <summary>
/// The knobs of a generated level.
/// </summary>
/// <param name="Tiles">Number of tiles, a multiple of three.</param>
/// <param name="Kinds">How many different kinds are in play.</param>
/// <param name="Layers">
/// How many layers the pile is meant to have. A level aimed at bands may be built a layer or two deeper or one
/// shallower, and may show a kind or two more or fewer, when no plan of these knobs meets the bands.
/// </param>
public sealed record Difficulty(int Tiles, int Kinds, int Layers)
{
    /// <summary>
    /// The share of games the thinking model player (<see cref="Player.Lookahead"/>) should win. The generator
    /// tries layouts and kind plans until a level's measured share lies in the band.
    /// </summary>
    public Band Lookahead { get; init; } = Band.Any;

    /// <summary>
    /// The share of games the thinking player who sometimes slips (<see cref="Player.Slipping"/>) should win:
    /// the curve's aim, as it is the model nearest a person.
    /// </summary>
    public Band Slipping { get; init; } = Band.Any;

    /// <summary>The share of games the simple sensible player (<see cref="Player.Greedy"/>) should win.</summary>
    public Band Greedy { get; init; } = Band.Any;

    /// <summary>
    /// How far apart the kind plan lays the tiles of a three, 0 (next to each other in the winning order) to 1
    /// (many threes open at once). Used as it stands when neither band sets an aim; otherwise the generator
    /// searches it.
    /// </summary>
    public double Spread { get; init; } = 0.5;

    /// <summary>Whether the shape is laid out mirror-symmetric; null leaves it to the level's number.</summary>
    public bool? Mirror { get; init; }

    public const int MaxLayers = 12;

    /// <summary>Whether either band sets an aim.</summary>
    public bool Aims => !Slipping.IsAny || !Lookahead.IsAny || !Greedy.IsAny;

    /// <summary>The most tiles a pile of the given height can hold on the board.</summary>
    public static int MaxTilesFor(int layers) => layers <= 0 ? 0 : Math.Min(layers * 48, 48 + (layers - 1) * 36);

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
        foreach (var (name, band) in new[] { ("Slipping", Slipping), ("Lookahead", Lookahead), ("Greedy", Greedy) })
        {
            if (!(band.Low >= 0 && band.Low <= band.High && band.High <= 1))
                throw new ArgumentException($"{name} band {band.Low}..{band.High} is not a range inside 0..1.");
        }
        if (!(Spread >= 0 && Spread <= 1))
            throw new ArgumentException($"Spread {Spread} is outside 0..1.");
    }
}
