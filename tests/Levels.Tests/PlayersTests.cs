namespace PantryPile.Levels.Tests;

public class PlayersTests
{
    const int A = 0, B = 1, C = 2, D = 3, E = 4;

    /// <summary>
    /// Stacks side by side, each listed from its top tile down; a tile covers the one under it and nothing
    /// else, so only the top tile of each stack is free.
    /// </summary>
    static LevelData Stacks(params int[][] stacks)
    {
        var level = new LevelData();
        int depth = stacks.Max(s => s.Length);
        for (int d = depth - 1; d >= 0; d--)
        {
            for (int s = 0; s < stacks.Length; s++)
            {
                if (d < stacks[s].Length)
                    level.Tiles.Add(new LevelTile(stacks[s][d], 200 * s, 10 * (depth - 1 - d), 120, 134));
            }
        }
        return level;
    }

    static double Share(LevelData level, Player player, int traySize) => LevelAnalysis.WinShare(level, player, 400, 7, traySize);

    [Fact]
    public void TheThinkingPlayerKeepsRoomForAThreeWhenTheTrayIsNearlyFull()
    {
        // Four slots. The thinking player first takes the E that uncovers an A, then that A, which uncovers a D.
        // With two tiles in the tray it must not take the D: two more without a three would fill the tray.
        // Taking a second A is safe, as the third A is free too; the same choice comes again with the Es.
        // A simple player that pairs what it sees walks into the full tray more often than not, a random one
        // almost always.
        var level = Stacks([E, A, D, E, D], [A], [A], [D], [E]);
        Assert.Equal(SolveOutcome.Won, Solver.Search(level, traySize: 4).Outcome);

        Assert.Equal(1.0, Share(level, Player.Lookahead, 4));
        Assert.InRange(Share(level, Player.Greedy, 4), 0.05, 0.6);
        Assert.InRange(Share(level, Player.Random, 4), 0, 0.05);
    }

    [Fact]
    public void TheThinkingPlayerPlansOnlyOnePickAhead()
    {
        // Two columns under a B each; a four-slot tray. Pairing the two Bs at once leaves no room for the three
        // Cs under the right-hand B; the winning order takes the left B, its A and the Cs first. A player who
        // looks one pick ahead cannot see that far, and loses every game of a level the solver wins.
        var level = new LevelData();
        int[] left = [B, A], right = [B, C, C, C, B, A, A];
        for (int i = left.Length - 1, k = 0; i >= 0; i--, k++)
            level.Tiles.Add(new LevelTile(left[i], 0, 10 * k, 120, 20));
        for (int i = right.Length - 1, k = 0; i >= 0; i--, k++)
            level.Tiles.Add(new LevelTile(right[i], 500, 10 * k, 120, 20));

        Assert.Equal(SolveOutcome.Won, Solver.Search(level, traySize: 4).Outcome);
        Assert.Equal(0.0, Share(level, Player.Lookahead, 4));
    }

    public static TheoryData<Player> Everyone => new() { Player.Random, Player.Greedy, Player.Lookahead, Player.Slipping };

    [Theory]
    [MemberData(nameof(Everyone))]
    public void EveryPlayerObeysTheTrayRule(Player player)
    {
        // One column: the order is forced, so the rule alone decides. Three of a kind clear; seven different
        // kinds before any three fill the tray.
        Assert.Equal(1.0, Share(Stacks([A, A, A, B, B, B]), player, 7));
        Assert.Equal(0.0, Share(Stacks([A, B, C, D, E, 5, 6, A, A, B, B, C, C, D, D, E, E, 5, 5, 6, 6]), player, 7));
        // Three kinds can never fill seven slots, whatever the order.
        Assert.Equal(1.0, Share(Stacks([A, B, C], [C, B, A], [B, A, C]), player, 7));
    }

    [Theory]
    [MemberData(nameof(Everyone))]
    public void PlayOutsAreRepeatableAndTheSameOnAnyNumberOfThreads(Player player)
    {
        var level = LevelLibrary.Generate(60);
        double once = LevelAnalysis.WinShare(level, player, 300, 42);
        Assert.Equal(once, LevelAnalysis.WinShare(level, player, 300, 42));

        // Batches carry their own seeds, so one batch at a time gives the same count as all at once.
        var pile = new Pile(level);
        int batched = 0;
        for (int b = 0; b < 300 / Playouts.Batch; b++)
            batched += Playouts.CountWins(pile, player, Playouts.Batch, 42, firstBatch: b);
        Assert.Equal(once, batched / 300.0);
    }

    [Fact]
    public void TheThinkingPlayerIsTheStrongestOnTheShippedCurveAndASlipCostsIt()
    {
        double random = 0, greedy = 0, lookahead = 0, slipping = 0;
        foreach (int n in new[] { 25, 45, 65, 85 })
        {
            var level = LevelLibrary.Generate(n);
            random += LevelAnalysis.RandomWinShare(level, 200, 3);
            greedy += LevelAnalysis.GreedyWinShare(level, 200, 3);
            lookahead += LevelAnalysis.LookaheadWinShare(level, 200, 3);
            slipping += LevelAnalysis.WinShare(level, Player.Slipping, 200, 3);
        }
        Assert.True(lookahead > slipping && slipping > random && lookahead > greedy && greedy > random,
            $"random {random / 4:P0}, greedy {greedy / 4:P0}, slipping {slipping / 4:P0}, lookahead {lookahead / 4:P0}");
    }

    [Fact]
    public void ASlipNeverTakesATileThatFillsTheTrayWhileAnotherIsFree()
    {
        // Four slots, two forced columns. With three in the tray (two of one kind, one of the other) one free tile
        // completes the pair and the other fills the tray: a slip may take anything else, but not that one, so
        // the slipping player never loses here; a random player loses half its games at that moment.
        var level = Stacks([A, A, A], [B, B, B]);
        Assert.Equal(1.0, Share(level, Player.Slipping, 4));
        Assert.InRange(Share(level, Player.Random, 4), 0.2, 0.8);
    }

    [Fact]
    public void BoostersRescueALevelThatNoPlayWinsWithoutThem()
    {
        // One column: seven kinds before any three fill seven slots. The extra slot takes the seventh, remove
        // three lays three tiles under the board where they are free, and the threes then close.
        var level = Stacks([A, B, C, D, E, 5, 6, A, A, B, B, C, C, D, D, E, E, 5, 5, 6, 6]);
        Assert.Equal(0.0, LevelAnalysis.WinShare(level, Player.Slipping, 200, 5));
        Assert.Equal(1.0, LevelAnalysis.BoosterWinShare(level, Player.Slipping, 200, 5));
        Assert.Equal(1.0, LevelAnalysis.BoosterWinShare(level, Player.Lookahead, 200, 5));
    }
}
