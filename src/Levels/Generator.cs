namespace PantryPile.Levels;

/// <summary>
/// Builds levels from a seed and a <see cref="Difficulty"/>, each with a winning pick order that is proven by
/// <see cref="Solver.Verify"/> before the level is handed out. The same seed and knobs give the same level on
/// every machine and runtime, on any number of threads.
/// </summary>
/// <remarks>
/// A level is made in two steps. First the layout: the seed deals a base shape from the library
/// (<see cref="Shapes.ForLevel"/>) and decides whether it is mirrored; the seed's layout pool
/// (<see cref="Layouts"/>) holds a few layouts of that shape, of the difficulty's layer count and of a layer or
/// two more or one fewer, mirrored as the level is or the other way round. Layouts too like one to avoid are
/// refused. Then the kinds: a <see cref="KindPlanner"/> lays them along a winning order, its spread setting how far apart the
/// tiles of a three lie. When the difficulty sets bands, plans are drawn in rounds and screened with a few
/// play-outs each; the nearest are measured in full until one lies inside both bands. When no plan on a
/// layout does, a deeper layout is tried if the plans were too easy, a shallower one if too hard, and at last
/// a kind more or fewer.
/// </remarks>
public static class Generator
{
    const int ScreeningRounds = 3;
    const int ScreenedPlans = 12;
    const int ScreenPlayouts = 50;
    const int ConfirmedPerRound = 3;

    /// <summary>How many kinds more or fewer than the difficulty's a level may show when no plan meets its bands.</summary>
    const int MaxKindSteps = 2;

    /// <summary>Further sets of screening rounds, with fresh plans, when still no plan meets the bands.</summary>
    const int ExtraRounds = 2;

    /// <summary>The most play-outs after which a measured share is taken as the level's.</summary>
    const int ConfirmPlayouts = 2000;

    /// <summary>Fresh play-outs that recheck a share found inside.</summary>
    const int RecheckPlayouts = 600;

    /// <summary>The play-outs an independent check (the level tool's) runs; the aim leaves room for its noise too.</summary>
    const int CheckPlayouts = 2000;

    public static LevelData Generate(int seed, Difficulty difficulty) => Generate(seed, difficulty, Array.Empty<Likeness.Layout>());

    /// <summary>
    /// Level <paramref name="seed"/>, its layout not more alike than <see cref="Likeness.Limit"/> to any layout
    /// of <paramref name="avoid"/> as far as its pool allows (the least alike layout of the pool otherwise).
    /// </summary>
    public static LevelData Generate(int seed, Difficulty difficulty, IReadOnlyList<Box[]> avoid)
    {
        ArgumentNullException.ThrowIfNull(avoid);
        var layouts = new Likeness.Layout[avoid.Count];
        Parallel.For(0, avoid.Count, i => layouts[i] = new Likeness.Layout(avoid[i]));
        return Generate(seed, difficulty, layouts);
    }

    /// <inheritdoc cref="Generate(int, Difficulty, IReadOnlyList{Box[]})"/>
    public static LevelData Generate(int seed, Difficulty difficulty, IReadOnlyList<Likeness.Layout> avoid)
    {
        ArgumentNullException.ThrowIfNull(difficulty);
        ArgumentNullException.ThrowIfNull(avoid);
        difficulty.Validate();

        var pool = Layouts(seed, difficulty);
        if (pool.Length == 0)
            throw new InvalidOperationException($"No pile with {difficulty} could be laid out for seed {seed}.");
        var unlike = new Unlike(pool, avoid);

        // The layouts of the difficulty's own depth come first; then deeper ones while plans were too easy,
        // shallower ones while they were too hard.
        var layers = pool.Select(b => LevelAnalysis.CountLayers(b)).ToArray();
        Candidate? best = null;
        // Layouts are tested for likeness as they come up, most wanted first: a level is mostly found on the
        // first layout it tries.
        var left = Enumerable.Range(0, pool.Length).ToList();
        while (left.Count > 0)
        {
            int next = left.MinBy(i => Preference(layers[i], difficulty.Layers, best?.Verdict));
            left.Remove(next);
            if (!unlike.Usable(next))
                continue;
            var found = Calibrate(seed, difficulty, pool[next], next);
            if (found.Miss == 0)
                return found.Level;
            if (best is null || found.Miss < best.Miss)
                best = found;
        }

        var usable = unlike.All();
        if (best is null)
        {
            // Every layout is too like one to avoid: the least alike one is taken.
            best = Calibrate(seed, difficulty, pool[usable[0]], usable[0]);
            if (best.Miss == 0)
                return best.Level;
        }

        // No plan of these kinds meets the bands: a kind more makes every layout harder, a kind fewer easier.
        // The layouts are the same, so the level still differs from the ones before it.
        for (int step = 1; step <= MaxKindSteps; step++)
        {
            int kinds = difficulty.Kinds + (best!.Verdict == Verdict.TooEasy ? step : -step);
            if (kinds < 1 || kinds > Kinds.Count || kinds > difficulty.Tiles / 3)
                break;
            var other = difficulty with { Kinds = kinds };
            foreach (int layout in usable.OrderBy(i => Preference(layers[i], difficulty.Layers, best.Verdict)).Take(2))
            {
                var found = Calibrate(seed, other, pool[layout], layout);
                if (found.Miss == 0)
                    return found.Level;
                if (found.Miss < best.Miss)
                    best = found;
            }
        }

        // Still nothing inside the aim: more rounds of fresh plans on the layouts that came nearest.
        for (int extra = 1; extra <= ExtraRounds; extra++)
        {
            foreach (int layout in usable.OrderBy(i => Preference(layers[i], difficulty.Layers, best!.Verdict)).Take(2))
            {
                var found = Calibrate(seed, best!.Kinds == difficulty.Kinds ? difficulty : difficulty with { Kinds = best.Kinds }, pool[layout], layout, extra * ScreeningRounds);
                if (found.Miss == 0)
                    return found.Level;
                if (found.Miss < best.Miss)
                    best = found;
            }
        }
        return best!.Level;
    }

    /// <summary>
    /// The layout pool of a seed: layouts of the level's shape that meet the layout rules, in this order: two of
    /// the difficulty's layer count, one each of one and two layers more and one of a layer fewer (where such
    /// piles can hold the tiles), two mirrored the other way round (the difficulty's layer count and one more)
    /// and one more of the difficulty's layer count. A deeper pile buries more and so is harder.
    /// </summary>
    public static Box[][] Layouts(int seed, Difficulty difficulty)
    {
        ArgumentNullException.ThrowIfNull(difficulty);
        difficulty.Validate();
        return LayoutDesigner.Pool(seed, difficulty).Select(p => p.Boxes).ToArray();
    }

    /// <summary>
    /// The name of the base shape of <paramref name="level"/>, level <paramref name="seed"/> as the generator
    /// makes it from <paramref name="difficulty"/>; null when its layout is not one of the seed's pool (a level
    /// made otherwise, or by another version of the generator).
    /// </summary>
    public static string? ShapeOf(int seed, Difficulty difficulty, LevelData level)
    {
        ArgumentNullException.ThrowIfNull(difficulty);
        ArgumentNullException.ThrowIfNull(level);
        difficulty.Validate();
        var boxes = level.Boxes();
        foreach (var (layout, shape) in LayoutDesigner.Pool(seed, difficulty))
        {
            if (layout.AsSpan().SequenceEqual(boxes))
                return shape;
        }
        return null;
    }

    /// <summary>
    /// Which layouts of a pool are not more alike than the limit to any of the layouts to avoid, each found when
    /// first asked for; when none is, the least alike one is taken as the only one.
    /// </summary>
    sealed class Unlike(Box[][] pool, IReadOnlyList<Likeness.Layout> avoid)
    {
        readonly bool?[] _usable = new bool?[pool.Length];
        readonly Likeness.Layout?[] _layouts = new Likeness.Layout?[pool.Length];
        int _fallback = -1;

        public bool Usable(int i)
        {
            if (_fallback >= 0)
                return i == _fallback;
            if (_usable[i] is { } known)
                return known;
            var layout = _layouts[i] = new Likeness.Layout(pool[i]);
            bool refused = false;
            Parallel.For(0, avoid.Count, (k, state) =>
            {
                if (Likeness.Exceeds(layout, avoid[k], Likeness.Limit))
                {
                    refused = true;
                    state.Stop();
                }
            });
            _usable[i] = !refused;
            return !refused;
        }

        /// <summary>Every usable layout of the pool, in pool order.</summary>
        public List<int> All()
        {
            var usable = Enumerable.Range(0, pool.Length).Where(Usable).ToList();
            if (usable.Count > 0)
                return usable;
            _fallback = Enumerable.Range(0, pool.Length).MinBy(i => avoid.Max(other => Likeness.Of(_layouts[i]!, other)));
            return [_fallback];
        }
    }

    static int Preference(int layers, int wanted, Verdict? verdict) => verdict switch
    {
        Verdict.TooEasy => layers > wanted ? layers - wanted : 10 + wanted - layers,
        Verdict.TooHard => layers < wanted ? wanted - layers : 10 + layers - wanted,
        _ => Math.Abs(layers - wanted),
    };

    enum Verdict
    {
        Inside,
        TooEasy,
        TooHard,
    }

    /// <summary>
    /// A level and how far outside its bands it lies (0 inside, below 1 inside the bands but short of the aim),
    /// and which way the plans on its layout tended to miss.
    /// </summary>
    sealed record Candidate(LevelData Level, double Miss, Verdict Verdict)
    {
        public int Kinds => LevelAnalysis.CountKinds(Level);
    }

    /// <summary>Plans kinds on one layout until a plan lies inside the difficulty's bands; the nearest miss otherwise.</summary>
    static Candidate Calibrate(int seed, Difficulty d, Box[] boxes, int layout, int firstRound = 0)
    {
        int n = boxes.Length;
        var pile = new Pile(boxes, new int[n]);
        if (!d.Aims)
        {
            var kinds = new int[n];
            var order = new int[n];
            new KindPlanner(pile).Plan(new Rng(Rng.Seed(seed, layout, 0x9A17)), d.Kinds, d.Spread, kinds, order);
            return new Candidate(Assemble(boxes, kinds, order, seed), 0, Verdict.Inside);
        }

        // Plans are drawn in rounds at spreads round a guess and screened with a few play-outs each, all at
        // once; the ones nearest the aim are then measured in full. How hard a plan plays varies a lot between
        // plans of one spread, so the screening, not the spread alone, finds the plan.
        // The plans are screened by the first player with an aim: the slipping player, else the thinking one,
        // else the greedy one. The other players' bands are then checked on the plans measured in full.
        (Player Player, Band Band)[] aims = [(Player.Slipping, d.Slipping), (Player.Lookahead, d.Lookahead), (Player.Greedy, d.Greedy)];
        var (player, band) = aims.First(a => !a.Band.IsAny);
        double guess = Math.Clamp(1.05 - band.Centre, 0.05, 0.95), width = 0.35;
        Candidate? best = null;
        int easier = 0, harder = 0;
        var plans = new Plan[ScreenedPlans];
        for (int round = firstRound; round < firstRound + ScreeningRounds; round++)
        {
            ulong screenSeed = Rng.Seed(seed, layout, 0x5C2EE + round);
            double roundGuess = guess, roundWidth = width;
            int roundIndex = round;
            Parallel.For(0, plans.Length, i =>
            {
                // Each plan on its own copy of the pile, planned and screened on whichever thread is free.
                var plan = new Plan(new int[n], new int[n], Math.Clamp(roundGuess + roundWidth * (2.0 * i / (ScreenedPlans - 1) - 1), 0, 1), pile.Clone());
                new KindPlanner(plan.Pile).Plan(new Rng(Rng.Seed(seed, layout, roundIndex * ScreenedPlans + i + 1)), d.Kinds, plan.Spread, plan.Kinds, plan.Order);
                plan.Pile.SetKinds(plan.Kinds);
                plan.Wins = Playouts.CountWins(plan.Pile, player, ScreenPlayouts, Rng.Seed((long)screenSeed, i));
                plans[i] = plan;
            });
            easier += plans.Count(p => p.Share > band.High);
            harder += plans.Count(p => p.Share < band.Low);
            var tendency = easier >= harder ? Verdict.TooEasy : Verdict.TooHard;

            var ranked = Enumerable.Range(0, plans.Length).OrderBy(i => Math.Abs(plans[i].Share - band.Centre)).ThenBy(i => i).ToArray();
            // The nearest few are measured in full, side by side; the first of them in rank order that lies in
            // both bands is taken. A screened share far outside the band is not worth a full measure; it is kept
            // all the same, as the best there is until a measured plan does better.
            const double slack = 0.06;
            var chosen = new List<int>();
            foreach (int i in ranked.Take(ConfirmedPerRound))
            {
                var plan = plans[i];
                if (plan.Share < band.Low - slack || plan.Share > band.High + slack)
                {
                    double miss = 2 + Math.Max(band.Low - plan.Share, plan.Share - band.High);
                    if (best is null || miss < best.Miss)
                        best = new Candidate(Assemble(boxes, plan.Kinds, plan.Order, seed), miss, tendency);
                    break;
                }
                chosen.Add(i);
            }
            var measured = new Measured[chosen.Count];
            int measuredRound = round;
            Parallel.For(0, chosen.Count, k =>
            {
                int i = chosen[k];
                var plan = plans[i];
                var measure = new Measurer(plan.Pile, Rng.Seed(seed, layout, 0x7E57 + measuredRound * 16 + i));
                // The aimed player first, counting the screening's games; the others only while all are inside.
                var first = measure.Run(player, band, aimed: true, plan.Wins, ScreenPlayouts);
                double miss = first.Miss;
                var verdict = first.Verdict;
                foreach (var (other, otherBand) in aims)
                {
                    if (other == player || otherBand.IsAny || verdict != Verdict.Inside)
                        continue;
                    var next = measure.Run(other, otherBand, aimed: false);
                    miss += next.Miss;
                    verdict = next.Verdict;
                }
                measured[k] = new Measured(verdict, first.Share, miss);
            });
            for (int k = 0; k < chosen.Count; k++)
            {
                var plan = plans[chosen[k]];
                var result = measured[k];
                if (result.Verdict == Verdict.Inside)
                    return new Candidate(Assemble(boxes, plan.Kinds, plan.Order, seed), 0, Verdict.Inside);
                if (best is null || result.Miss < best.Miss)
                    best = new Candidate(Assemble(boxes, plan.Kinds, plan.Order, seed), result.Miss, tendency);
            }

            // A layout none of whose plans came near the band is left for the next (deeper or shallower) one.
            const double near = 0.08;
            if (plans.All(p => p.Share > band.High + near || p.Share < band.Low - near))
                break;

            // The next round moves on when every plan missed to one side, else centres on the spreads that came
            // nearest, narrower.
            if (plans.All(p => p.Share > band.High))
                guess = Math.Min(1 - width / 2, guess + width);
            else if (plans.All(p => p.Share < band.Low))
                guess = Math.Max(width / 2, guess - width);
            else
            {
                guess = ranked.Take(3).Average(i => plans[i].Spread);
                width = Math.Max(0.1, width * 0.6);
            }
        }
        return best! with { Verdict = easier >= harder ? Verdict.TooEasy : Verdict.TooHard };
    }

    sealed record Plan(int[] Kinds, int[] Order, double Spread, Pile Pile)
    {
        public int Wins;

        public double Share => Wins / (double)ScreenPlayouts;
    }

    readonly record struct Measured(Verdict Verdict, double Share, double Miss);

    /// <summary>
    /// Measures a player's win share in rounds of play-outs, stopping as soon as it lies clearly outside the
    /// band. A share counts as inside only when it is so far inside that neither this measure's noise nor an
    /// independent check of <see cref="CheckPlayouts"/> play-outs is likely to put it outside. Every round has
    /// batches of its own seeds, so no two rounds replay the same games.
    /// </summary>
    sealed class Measurer(Pile pile, ulong seed)
    {
        int _batches;

        /// <summary>
        /// A share taken as inside after many tries is likelier to have been lucky than the plan is to be in
        /// the band (the first of many noisy measures to pass is biased), so a plan that passes is measured
        /// once more with fresh games, and that measure alone decides.
        /// </summary>
        Measured Recheck(Player player, Band band)
        {
            int wins = Playouts.CountWins(pile, player, RecheckPlayouts, seed, firstBatch: _batches);
            _batches += RecheckPlayouts / Playouts.Batch;
            double share = wins / (double)RecheckPlayouts;
            double deviation = Math.Sqrt(Math.Max(share * (1 - share), 0.01));
            double margin = 2.2 * deviation * Math.Sqrt(1.0 / RecheckPlayouts + 1.0 / CheckPlayouts);
            double low = band.Low <= 0 ? 0 : band.Low + margin;
            double high = band.High >= 1 ? 1 : band.High - margin;
            if (share >= Math.Min(low, band.Centre) && share <= Math.Max(high, band.Centre))
                return new Measured(Verdict.Inside, share, 0);
            double miss = band.Contains(share) ? Math.Max(low - share, share - high) : 1 + Math.Max(band.Low - share, share - band.High);
            return new Measured(share < low ? Verdict.TooHard : Verdict.TooEasy, share, miss);
        }

        /// <summary>
        /// The verdict on <paramref name="player"/>'s share against <paramref name="band"/>, counting
        /// <paramref name="wins"/> of <paramref name="played"/> games already played (by the screening).
        /// </summary>
        public Measured Run(Player player, Band band, bool aimed, int wins = 0, int played = 0)
        {
            if (band.IsAny)
                return new Measured(Verdict.Inside, double.NaN, 0);
            int round = 4 * Playouts.Batch;
            while (true)
            {
                wins += Playouts.CountWins(pile, player, round, seed, firstBatch: _batches);
                _batches += round / Playouts.Batch;
                played += round;
                double share = wins / (double)played;
                double deviation = Math.Sqrt(Math.Max(share * (1 - share), 0.01));
                double noise = deviation / Math.Sqrt(played);
                if (share + 2.5 * noise < band.Low)
                    return new Measured(Verdict.TooHard, share, 1 + band.Low - share);
                if (share - 2.5 * noise > band.High)
                    return new Measured(Verdict.TooEasy, share, 1 + share - band.High);

                // The aimed player's share is rechecked afresh, so this first test may be lenient.
                double margin = (aimed ? 2.0 : 2.5) * deviation * Math.Sqrt(1.0 / played + 1.0 / CheckPlayouts);
                double low = band.Low <= 0 ? 0 : band.Low + margin;
                double high = band.High >= 1 ? 1 : band.High - margin;
                if (low > high)
                    low = high = band.Centre;
                // Only the player that plans were picked by is rechecked: the other's share picked nothing.
                if (share >= low && share <= high)
                    return aimed ? Recheck(player, band) : new Measured(Verdict.Inside, share, 0);
                if (played >= ConfirmPlayouts)
                {
                    // Outside the aim: a share inside the band still misses by less than any share outside it.
                    double miss = band.Contains(share) ? Math.Max(low - share, share - high) : 1 + Math.Max(band.Low - share, share - band.High);
                    return new Measured(share < low ? Verdict.TooHard : Verdict.TooEasy, share, miss);
                }
                round = Math.Min(2 * round, ConfirmPlayouts - played);
            }
        }
    }

    static LevelData Assemble(Box[] boxes, int[] kinds, int[] order, int seed)
    {
        var tiles = new LevelTile[boxes.Length];
        for (int i = 0; i < tiles.Length; i++)
            tiles[i] = new LevelTile(kinds[i], boxes[i].X, boxes[i].Y, boxes[i].Width, boxes[i].Height);
        var level = new LevelData(tiles, (int[])order.Clone());
        if (!Solver.Verify(level, level.Solution!))
            throw new InvalidOperationException($"The generated order for seed {seed} does not win.");
        return level;
    }
}
