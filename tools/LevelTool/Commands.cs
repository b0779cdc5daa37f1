/*
 * Turns the command line of the level tool into one run of one command over puzzle level files and
 * hands back the process exit code. Commands.Run wraps the arguments after the command name in an
 * Options, then picks the handler, which reads its folder, range and numbers from it before
 * starting work. Handlers that report on levels get them through Load, which takes the file in the
 * folder or else a generated level. Work over many levels runs in parallel into arrays with one
 * slot per level, and printing follows afterwards in level order. Exit code 0 means done or
 * passed, 1 a failed check or no win found, and 2 a wrong call, which travels as a UsageException.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using PantryPile.Levels;

namespace PantryPile.LevelTool;

/// <summary>The level tool's commands: validate, solve, generate, stats, time, likeness, layouts, preview and sheet.</summary>
static class Commands
{
    /// <summary>
    /// Printed on its own for help and appended to each usage error. The defaults and argument
    /// orders it states are set in the handlers, so the two have to be changed together.
    /// </summary>
    const string Usage = """
        usage: LevelTool <command> [options]
          validate [dir]                             parse and prove every level file
          solve N [--budget NODES] [dir]             search level N for a winning order
          generate [--from A --to B] [dir]           write the shipped level files
          stats [--from A --to B] [--playouts K] [dir]
                                                     tiles, kinds, layers, tray peak, win shares of the
                                                     model players (random, greedy, lookahead, slipping,
                                                     and slipping with one use of each booster) against
                                                     the curve's bands; the curve by tens of levels
          time [--from A --to B]                     how long generating each level takes, cold
          likeness [--from A --to B] [--top K] [dir] the most alike pairs of levels (however moved or
                                                     mirrored), and how many lie within 20 levels of
                                                     each other over the limit
          layouts [--from A --to B] [dir]            each level's shape, how it stacks, how much of the board
                                                     it covers and the most tiles one winning pick frees; the
                                                     shapes seen and the nearest return of a shape
          preview N [out.png] [dir]                  draw level N (text, or a PNG picture)
          sheet out.png [--from A --to B] [--columns C] [dir]
                                                     draw many levels side by side in one PNG
        dir defaults to content/levels of the checkout.
        """;

    /// <summary>
    /// Maps the first argument to a handler and returns that handler's exit code. Only
    /// UsageException is turned into a message here; other exceptions leave the method. A handler
    /// should therefore reject bad arguments before it enters Parallel.For, which wraps what its
    /// body throws in an AggregateException that the catch below would not match.
    /// </summary>
    public static int Run(string[] args)
    {
        // No arguments at all shows the same text as a request for help but ends with 2, so a
        // script that forgot the command does not pass.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        try
        {
            // Built inside the try because parsing itself throws UsageException, for example when
            // the last option has no value.
            var options = new Options(args.Skip(1).ToArray());
            return args[0] switch
            {
                "validate" => Validate(options),
                "solve" => Solve(options),
                "generate" => GenerateFiles(options),
                "stats" => Stats(options),
                "preview" => Preview(options),
                "sheet" => Sheet(options),
                "time" => Time(options),
                "likeness" => LikenessReport(options),
                "layouts" => LayoutReport(options),
                _ => Fail($"unknown command \"{args[0]}\"\n{Usage}"),
            };
        }
        catch (UsageException e)
        {
            return Fail($"{e.Message}\n{Usage}");
        }
    }

    /// <summary>
    /// Writes to the error stream so that standard output carries results only, and returns the
    /// exit code so that callers can end with it in one expression.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>
    /// Checks each file on its own in parallel, gathering its complaints in a list, then prints the
    /// lists in file order and looks for gaps in the numbering. The failure count is of complaints,
    /// not files: a file with two layout faults and no solution adds three.
    /// </summary>
    static int Validate(Options options)
    {
        string dir = options.Directory(positionalIndex: 0);
        var clock = Stopwatch.StartNew();
        // Sorted by number, so 2.json comes before 10.json. Names that are no level number get
        // int.MaxValue and go last, and the ordinal tie-break settles equal numbers such as 1.json
        // and 01.json.
        var files = Directory.GetFiles(dir, "*.json").OrderBy(LevelNumberOrMax).ThenBy(f => f, StringComparer.Ordinal).ToArray();
        // Keyed by the index in files, which lets the printing loop restore file order whatever
        // order the threads finish in.
        var failures = new ConcurrentDictionary<int, List<string>>();
        var numbers = new ConcurrentBag<int>();

        Parallel.For(0, files.Length, i =>
        {
            string path = files[i];
            string name = Display(dir, path);
            var lines = new List<string>();
            // Stored while still empty, before any early return, so that the printing loop finds a
            // list for each index. Later lines go into this same list.
            failures[i] = lines;

            int number = LevelNumberOrMax(path);
            if (number == int.MaxValue)
            {
                lines.Add($"{name}: not named after a level number");
                return;
            }
            // Counted before the file is read, so a level whose file is broken is reported as
            // broken but not as missing too.
            numbers.Add(number);

            LevelData level;
            try
            {
                var info = new FileInfo(path);
                // The length is looked up before reading, so an oversized file is refused without
                // being loaded into memory.
                if (info.Length > LevelFile.MaxFileBytes)
                    throw new LevelFormatException(name, $"is larger than {LevelFile.MaxFileBytes} bytes");
                level = LevelFile.Parse(name, File.ReadAllBytes(path));
            }
            catch (LevelFormatException e)
            {
                lines.Add(e.Message);
                return;
            }

            // Layout faults do not end the check: the solution is still judged, and one run shows
            // everything wrong with the file.
            foreach (string fault in LevelAnalysis.CheckLayout(level))
                lines.Add($"{name}: {fault}");
            if (level.Solution is null)
                lines.Add($"{name}: has no solution");
            else if (!Solver.Verify(level, level.Solution))
                lines.Add($"{name}: its solution does not win");
        });

        int failureCount = 0;
        for (int i = 0; i < files.Length; i++)
        {
            foreach (string line in failures[i])
            {
                Console.WriteLine(line);
                failureCount++;
            }
        }

        // Every level up to the last file must be there: the game reads the file when there is
        // one and would otherwise silently generate the missing level in the middle of the curve.
        var present = numbers.ToHashSet();
        // With files 1, 2 and 5 the last is 5, and 3 and 4 are reported. Levels after the last
        // file are not expected, and with no numbered file the loop does not run.
        int last = present.Count == 0 ? 0 : present.Max();
        for (int n = 1; n < last; n++)
        {
            if (!present.Contains(n))
            {
                Console.WriteLine($"{Path.GetFileName(dir)}/{n}.json: missing (files run up to {last})");
                failureCount++;
            }
        }

        clock.Stop();
        Console.WriteLine($"{files.Length} level files, {failureCount} failures, proved in {clock.Elapsed.TotalSeconds:F2} s");
        // A folder without any level file fails as well, so that pointing the tool at the wrong
        // place does not look like a pass.
        return failureCount == 0 && files.Length > 0 ? 0 : 1;
    }

    /// <summary>
    /// Searches afresh and ignores any solution stored in the level. The bare answer goes to
    /// standard output (the order, "unsolvable" or "undecided") and the commentary to the error
    /// stream, so the order can be piped on. Only a win returns 0.
    /// </summary>
    static int Solve(Options options)
    {
        int n = options.LevelNumber(0);
        long budget = options.Long("--budget", Solver.DefaultNodeBudget);
        string dir = options.Directory(positionalIndex: 1);
        var level = Load(dir, n, out string source);

        var clock = Stopwatch.StartNew();
        var result = Solver.Search(level, Solver.DefaultTraySize, budget);
        clock.Stop();

        string timing = $"{result.Nodes} nodes in {clock.Elapsed.TotalMilliseconds:F0} ms";
        switch (result.Outcome)
        {
            case SolveOutcome.Won:
                Console.WriteLine(string.Join(' ', result.Order!));
                Console.Error.WriteLine($"level {n} ({source}): won, tray peak {LevelAnalysis.TrayPeak(level, result.Order!)}, {timing}");
                return 0;
            case SolveOutcome.Unwinnable:
                Console.WriteLine("unsolvable");
                Console.Error.WriteLine($"level {n} ({source}): no order wins, {timing}");
                return 1;
            // Running out of nodes proves nothing either way, so this is kept apart from
            // "unsolvable", though both return 1.
            default:
                Console.WriteLine("undecided");
                Console.Error.WriteLine($"level {n} ({source}): gave up after {timing}; raise --budget");
                return 1;
        }
    }

    /// <summary>
    /// Makes each level in parallel, writes its file and keeps a summary line for printing in level
    /// order. Existing files in the range are overwritten; files outside it are left alone.
    /// </summary>
    static int GenerateFiles(Options options)
    {
        int from = options.Int("--from", 1);
        int to = options.Int("--to", LevelLibrary.ShippedLevels);
        if (from < 1 || to < from)
            throw new UsageException($"bad range {from}..{to}");
        // Comes after the range check, so a bad range does not leave a new folder behind. Only a
        // folder named on the command line is created; the default one must already exist.
        string dir = options.Directory(positionalIndex: 0, create: true);

        var clock = Stopwatch.StartNew();
        // Each iteration writes only slot n - from, so no lock is needed: with --from 5, level 5
        // goes to slot 0. The upper bound of Parallel.For is exclusive, hence to + 1.
        var lines = new string[to - from + 1];
        Parallel.For(from, to + 1, n =>
        {
            var level = LevelLibrary.Generate(n);
            string path = Path.Combine(dir, $"{n}.json");
            // The text goes to a neighbouring name first and is then moved over the real one, so a
            // run stopped while writing leaves the previous level file in place. A leftover ends
            // in .tmp and is not picked up by the *.json searches.
            string temporary = path + ".tmp";
            File.WriteAllText(temporary, LevelFile.Write(level), new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
            var d = LevelLibrary.ForLevel(n);
            lines[n - from] = $"{Display(dir, path)}: {Generator.ShapeOf(n, d, level)}, {level.Tiles.Count} tiles, {LevelAnalysis.CountKinds(level)} kinds, {LevelAnalysis.CountLayers(level)} layers, tray peak {LevelAnalysis.TrayPeak(level, level.Solution!)}";
        });
        foreach (string line in lines)
            Console.WriteLine(line);
        Console.WriteLine($"wrote {lines.Length} levels in {clock.Elapsed.TotalSeconds:F2} s");
        return 0;
    }

    /// <summary>
    /// Measures each level in parallel, then prints one row per level, averages by tens and a
    /// summary. Returns 0 only when no level is outside its bands and the widest spread stays
    /// within LevelCurve.MostSpread, so it serves as a check as well as a report.
    /// </summary>
    static int Stats(Options options)
    {
        string dir = options.Directory(positionalIndex: 0);
        int from = options.Int("--from", 1);
        // LastLevelIn gives 0 for a folder without numbered files; raising it to 1 keeps the
        // default range valid, and level 1 is then generated.
        int to = options.Int("--to", Math.Max(1, LastLevelIn(dir)));
        int playouts = options.Int("--playouts", 2000);
        if (from < 1 || to < from || playouts < 1)
            throw new UsageException("bad range or play-out count");

        var rows = new Row[to - from + 1];
        var clock = Stopwatch.StartNew();
        Parallel.For(from, to + 1, n =>
        {
            var level = Load(dir, n, out string source);
            // The stored solution is preferred; the solver runs only when there is none. If that
            // finds no order either, the peak becomes -1 and is printed as "-".
            int[]? order = level.Solution ?? Solver.Solve(level);
            // Depends on the level number alone, so a level gets the same seed in each run and
            // whatever the range, and its five win shares start from the same one. The product may
            // exceed 64 bits and simply wraps.
            ulong seed = (ulong)n * 0x9E3779B97F4A7C15UL;
            var d = LevelLibrary.ForLevel(n);
            rows[n - from] = new Row(n, level, order is null ? -1 : LevelAnalysis.TrayPeak(level, order),
                LevelAnalysis.RandomWinShare(level, playouts, seed), LevelAnalysis.GreedyWinShare(level, playouts, seed),
                LevelAnalysis.LookaheadWinShare(level, playouts, seed), LevelAnalysis.WinShare(level, Player.Slipping, playouts, seed),
                LevelAnalysis.BoosterWinShare(level, Player.Slipping, playouts, seed), d, Generator.ShapeOf(n, d, level) ?? "-", source);
        });

        Console.WriteLine($"level tiles kinds ratio layers peak  random  greedy (band)     lookahead (band)    slipping (band)   boosters  shape            (of {playouts} play-outs each)");
        int outside = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            bool greedyIn = row.Difficulty.Greedy.Contains(row.Greedy), lookaheadIn = row.Difficulty.Lookahead.Contains(row.Lookahead);
            bool slippingIn = row.Difficulty.Slipping.Contains(row.Slipping), boostersIn = row.Boosters >= LevelCurve.BoosterFloor;
            // A level outside several bands still counts once; the flags at the end of its row
            // tell which ones.
            if (!greedyIn || !lookaheadIn || !slippingIn || !boostersIn)
                outside++;
            string flags = (greedyIn ? "" : " greedy-outside") + (lookaheadIn ? "" : " lookahead-outside")
                + (slippingIn ? "" : " slipping-outside") + (boostersIn ? "" : " boosters-below");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{row.Number,5} {row.Level.Tiles.Count,5} {LevelAnalysis.CountKinds(row.Level),5} {LevelAnalysis.KindRatio(row.Level),5:F2} {LevelAnalysis.CountLayers(row.Level),6} {(row.Peak < 0 ? "-" : row.Peak.ToString(CultureInfo.InvariantCulture)),4} {row.Random * 100,6:F1}% {row.Greedy * 100,6:F1}% {"(" + row.Difficulty.Greedy + ")",-9} {row.Lookahead * 100,6:F1}% {"(" + row.Difficulty.Lookahead + ")",-9} {row.Slipping * 100,6:F1}% {"(" + row.Difficulty.Slipping + ")",-9} {row.Boosters * 100,6:F1}%   {row.Shape,-16} {row.Source}{flags}"));
        }

        // The curve by bands of ten levels, and the spread inside every ten levels in a row: the losses of the
        // hardest over those of the easiest, relief levels aside (losses under the floor count as the floor, so
        // that levels hardly ever lost do not make the ratio meaningless).
        Console.WriteLine("levels     lookahead  slipping  (lowest-highest)  boosters (lowest)");
        // The blocks count from the first level asked for, not from round numbers: --from 5 gives
        // 5-14, 15-24 and so on. The last block may hold fewer than ten, which is why its end is
        // read from ten[^1].
        for (int start = 0; start < rows.Length; start += 10)
        {
            var ten = rows.Skip(start).Take(10).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{ten[0].Number,4}-{ten[^1].Number,-4}  {ten.Average(r => r.Lookahead) * 100,6:F1}%   {ten.Average(r => r.Slipping) * 100,6:F1}%  ({ten.Min(r => r.Slipping) * 100:F1}-{ten.Max(r => r.Slipping) * 100:F1})     {ten.Average(r => r.Boosters) * 100,6:F1}% ({ten.Min(r => r.Boosters) * 100:F1})"));
        }
        double worstRatio = 0;
        int worstAt = 0;
        // Unlike the blocks above, this window slides one level at a time, so a jump across a
        // block border is seen too. Only full windows count: with fewer than ten levels the ratio
        // stays 0 and cannot fail the run.
        for (int start = 0; start + 10 <= rows.Length; start++)
        {
            // A loss share is one minus the win share. With slipping wins between 70% and 90% the
            // losses run from 0.30 down to 0.10, a ratio of 3, provided the floor is not above
            // 0.10.
            var losses = rows.Skip(start).Take(10).Where(r => !LevelCurve.IsRelief(r.Number))
                .Select(r => Math.Max(1 - r.Slipping, LevelCurve.LossFloor)).ToArray();
            double ratio = losses.Max() / losses.Min();
            // Strictly greater, so among equal spreads the earliest window is the one reported.
            if (ratio > worstRatio)
            {
                worstRatio = ratio;
                worstAt = rows[start].Number;
            }
        }
        var slips = rows.Select(r => r.Slipping).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rows.Length} levels: {rows.Length - outside} inside every band, {outside} outside; slipping wins mean {slips.Average() * 100:F1}%, lowest {slips.Min() * 100:F1}%, highest {slips.Max() * 100:F1}%; lookahead mean {rows.Average(r => r.Lookahead) * 100:F1}%; with boosters lowest {rows.Min(r => r.Boosters) * 100:F1}%; widest spread in ten levels (losses, reliefs aside) {worstRatio:F2} x from level {worstAt}"));
        Console.Error.WriteLine($"{rows.Length} levels in {clock.Elapsed.TotalSeconds:F2} s");
        return outside == 0 && worstRatio <= LevelCurve.MostSpread ? 0 : 1;
    }

    /// <summary>
    /// Compares each level with each later one and prints the closest pairs. The listing covers
    /// pairs at any distance, but the exit code looks only at those within Likeness.Window of each
    /// other.
    /// </summary>
    static int LikenessReport(Options options)
    {
        string dir = options.Directory(positionalIndex: 0);
        int from = options.Int("--from", 1);
        int to = options.Int("--to", Math.Max(1, LastLevelIn(dir)));
        int top = options.Int("--top", 10);
        if (from < 1 || to < from || top < 0)
            throw new UsageException("bad range or count");
        // One layout per level is made up front and reused in all its comparisons, instead of
        // loading the level again for each pair.
        var layouts = new Likeness.Layout[to - from + 1];
        Parallel.For(from, to + 1, n => layouts[n - from] = new Likeness.Layout(Load(dir, n, out _).Boxes()));

        var pairs = new List<(int A, int B, double Likeness)>();
        var sync = new object();
        // Starting j at i + 1 takes each pair once and never a level with itself: 50 levels give
        // 50 * 49 / 2 = 1225 pairs.
        Parallel.For(0, layouts.Length, i =>
        {
            // Collected per row and added in one go, so the lock is taken once for each i and not
            // once for each pair.
            var mine = new List<(int, int, double)>();
            for (int j = i + 1; j < layouts.Length; j++)
                mine.Add((from + i, from + j, Likeness.Of(layouts[i], layouts[j])));
            lock (sync)
                pairs.AddRange(mine);
        });
        // B is the later level in each pair, so the difference is positive and needs no absolute
        // value.
        var near = pairs.Where(p => p.B - p.A <= Likeness.Window).ToList();
        int over = near.Count(p => p.Likeness > Likeness.Limit);
        // DefaultIfEmpty supplies a pair with likeness 0 when the range holds a single level,
        // where Max over nothing would throw.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"levels {from}..{to}: {pairs.Count} pairs, {pairs.Count(p => p.Likeness > Likeness.Limit)} more alike than {Likeness.Limit:P0}; within {Likeness.Window} levels of each other: {near.Count} pairs, {over} over the limit, most alike {near.DefaultIfEmpty().Max(p => p.Likeness):P0}"));
        // The threads add their rows in no fixed order, so ties are broken by level numbers to
        // make the listing the same in each run.
        foreach (var (a, b, likeness) in pairs.OrderByDescending(p => p.Likeness).ThenBy(p => p.A).ThenBy(p => p.B).Take(top))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {a,4} {b,4}  {likeness:P0}"));
        return over == 0 ? 0 : 1;
    }

    /// <summary>
    /// Gathers four figures per level in parallel, then walks the rows in level order to find how
    /// soon a shape comes back. It passes no judgement: the result is 0 whatever the figures are.
    /// </summary>
    static int LayoutReport(Options options)
    {
        string dir = options.Directory(positionalIndex: 0);
        int from = options.Int("--from", 1);
        int to = options.Int("--to", Math.Max(1, LastLevelIn(dir)));
        if (from < 1 || to < from)
            throw new UsageException("bad range");
        var rows = new (string Shape, double Straight, double Footprint, int Freed)[to - from + 1];
        Parallel.For(from, to + 1, n =>
        {
            var level = Load(dir, n, out _);
            var boxes = level.Boxes();
            // Counted along the stored solution only; no search is made here, so a level without
            // one shows 0.
            int freed = level.Solution is null ? 0 : LevelAnalysis.MostFreedByOnePick(level, level.Solution);
            rows[n - from] = (Generator.ShapeOf(n, LevelLibrary.ForLevel(n), level) ?? "-", LevelAnalysis.StraightShare(boxes), LevelAnalysis.Footprint(boxes), freed);
        });
        Console.WriteLine("level shape            straight footprint freed");
        // Holds, for each shape, the latest level that had it as the loop moves up.
        var last = new Dictionary<string, int>();
        int nearest = int.MaxValue;
        string nearestAt = "-";
        for (int i = 0; i < rows.Length; i++)
        {
            int n = from + i;
            var (shape, straight, footprint, freed) = rows[i];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n,5} {shape,-16} {straight * 100,7:F0}% {footprint * 100,8:F0}% {freed,5}"));
            // Read before the entry is overwritten below, so the gap is to the previous
            // appearance. A shape at levels 3, 9 and 12 has gaps of 6 and 3, and "3 levels" at 9
            // and 12 is kept. On equal gaps the first stays.
            if (last.TryGetValue(shape, out int before) && n - before < nearest)
            {
                nearest = n - before;
                nearestAt = $"{shape} at {before} and {n}";
            }
            last[shape] = n;
        }
        var seen = rows.Select(r => r.Shape).Distinct().OrderBy(x => x, StringComparer.Ordinal).ToArray();
        // The index is a slot in the range, so from + i is the level number. Both subsets may be
        // empty when the range ends early, and the summary then shows 0 for them.
        var late = Enumerable.Range(0, rows.Length).Where(i => from + i >= 21).Select(i => rows[i]).ToArray();
        var from40 = Enumerable.Range(0, rows.Length).Where(i => from + i >= 40).Select(i => rows[i]).ToArray();
        // Takes the upper of the two middle values for an even count: of four values, index 2 is
        // the third smallest. An empty set gives 0.
        double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
        }
        Console.WriteLine($"{seen.Length} shapes: {string.Join(", ", seen)}");
        Console.WriteLine($"nearest return of a shape: {(nearest == int.MaxValue ? "none" : $"{nearest} levels ({nearestAt})")}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"levels from 21 with a winning pick that frees 4 or more: {late.Count(r => r.Freed >= 4)} of {late.Length}; most straight from 40: {(from40.Length == 0 ? 0 : from40.Max(r => r.Straight)) * 100:F0}%; footprint median {Median(rows.Select(r => r.Footprint)) * 100:F0}%, from 21 {Median(late.Select(r => r.Footprint)) * 100:F0}%, from 40 {Median(from40.Select(r => r.Footprint)) * 100:F0}%"));
        return 0;
    }

    /// <summary>
    /// What stats measured for one level. The five win shares are fractions, multiplied by 100 only
    /// when printed, and Peak is -1 when no winning order is known.
    /// </summary>
    sealed record Row(int Number, LevelData Level, int Peak, double Random, double Greedy, double Lookahead, double Slipping, double Boosters, Difficulty Difficulty, string Shape, string Source);

    /// <summary>
    /// Times the generation of levels: each level alone and cold (nothing of the levels before it made yet, as
    /// on the first start at a level past the files), and one after another as the game meets them (the layout
    /// pools of the levels before already made).
    /// </summary>
    static int Time(Options options)
    {
        // The default range is the 50 levels just after the shipped ones. The levels are timed one
        // by one, not in parallel, so they do not compete for the processor.
        int from = options.Int("--from", LevelLibrary.ShippedLevels + 1);
        int to = options.Int("--to", from + 49);
        if (from < 1 || to < from)
            throw new UsageException("bad range");
        // Warm the runtime up on levels far away for a few seconds, so that the figures are not the compiler's:
        // the just-in-time compiler improves hot code in steps, the last only after it has run for a while.
        var warming = Stopwatch.StartNew();
        // Runs for three seconds whatever the machine's speed, on levels at least 100000 above the
        // first one timed.
        for (int n = 0; warming.Elapsed.TotalSeconds < 3; n++)
            LevelLibrary.Generate(from + 100000 + n);

        var cold = new List<(int Level, double Ms)>();
        for (int n = from; n <= to; n++)
        {
            // Called before the clock starts, so that the clearing is not part of the level's
            // time.
            LevelLibrary.Forget();
            var clock = Stopwatch.StartNew();
            LevelLibrary.Generate(n);
            cold.Add((n, clock.Elapsed.TotalMilliseconds));
        }
        // Once before the second pass and not inside its loop: the pass starts with nothing left
        // from the first, and then each level may use what those before it made.
        LevelLibrary.Forget();
        var sequence = new List<(int Level, double Ms)>();
        for (int n = from; n <= to; n++)
        {
            var clock = Stopwatch.StartNew();
            LevelLibrary.Generate(n);
            sequence.Add((n, clock.Elapsed.TotalMilliseconds));
        }
        Report("each generated cold", cold);
        Report("one after another", sequence);
        return 0;

        // Shared by both passes. The 90th percentile is the value at index count * 0.9 rounded
        // down: for 50 times that is index 45, the 46th fastest. Reversing the last three puts the
        // slowest first.
        void Report(string how, List<(int Level, double Ms)> times)
        {
            var sorted = times.OrderBy(t => t.Ms).ToList();
            string slowest = string.Join(", ", sorted.TakeLast(3).Reverse().Select(t => string.Create(CultureInfo.InvariantCulture, $"level {t.Level} {t.Ms:F0} ms")));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"levels {from}..{to}, {how}: median {sorted[sorted.Count / 2].Ms:F0} ms, 90th percentile {sorted[(int)(sorted.Count * 0.9)].Ms:F0} ms; slowest {slowest} (on {Environment.ProcessorCount} cores)"));
        }
    }

    /// <summary>
    /// Prints the level as text, or writes a picture when the second argument names a PNG.
    /// </summary>
    static int Preview(Options options)
    {
        int n = options.LevelNumber(0);
        // The second argument may be a picture or a folder, and only the .png ending tells them
        // apart. "preview 12 levels" reads the folder from position 1, "preview 12 out.png levels"
        // from position 2.
        string? output = options.Positional(1) is { } p && p.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? p : null;
        string dir = options.Directory(positionalIndex: output is null ? 1 : 2);
        var level = Load(dir, n, out string source);
        if (output is null)
        {
            Console.Write(Drawing.Text(level));
            Console.WriteLine($"level {n} ({source}): {level.Tiles.Count} tiles; capitals are free");
        }
        else
        {
            File.WriteAllBytes(output, Drawing.Png(level));
            Console.WriteLine($"wrote {output}");
        }
        return 0;
    }

    /// <summary>
    /// The picture name is required and must end in .png, so a folder given first by mistake is
    /// refused instead of being taken as the output name.
    /// </summary>
    static int Sheet(Options options)
    {
        string output = options.Positional(0) ?? throw new UsageException("sheet needs the name of the PNG to write");
        if (!output.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"\"{output}\" is not a .png name");
        string dir = options.Directory(positionalIndex: 1);
        int from = options.Int("--from", 1);
        int to = options.Int("--to", LevelLibrary.ShippedLevels);
        int columns = options.Int("--columns", 10);
        if (from < 1 || to < from || columns < 1)
            throw new UsageException("bad range or column count");
        // Each level keeps its number beside it, and the slots preserve level order although
        // loading runs in parallel.
        var levels = new (int, LevelData)[to - from + 1];
        Parallel.For(from, to + 1, n => levels[n - from] = (n, Load(dir, n, out _)));
        File.WriteAllBytes(output, Drawing.Sheet(levels, columns));
        Console.WriteLine($"wrote {output}: levels {from} to {to}");
        return 0;
    }

    /// <summary>Level n from its file in <paramref name="dir"/>, or generated when there is none.</summary>
    static LevelData Load(string dir, int n, out string source)
    {
        string path = Path.Combine(dir, $"{n}.json");
        source = File.Exists(path) ? Display(dir, path) : "generated";
        // The library asks for the bytes through this callback, and null tells it that there is no
        // file for that number.
        return LevelLibrary.Get(n, number =>
        {
            string file = Path.Combine(dir, $"{number}.json");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        });
    }

    /// <summary>
    /// The highest number found, whether or not there are gaps below it. A missing folder or one
    /// without numbered files gives 0.
    /// </summary>
    static int LastLevelIn(string dir) =>
        Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.json").Select(LevelNumberOrMax).Where(x => x != int.MaxValue).DefaultIfEmpty(0).Max()
            : 0;

    /// <summary>
    /// Accepts plain digits only: "12.json" gives 12, while "+3", "0" and "draft" give
    /// int.MaxValue. That value marks "not a level" and also sorts such files to the end.
    /// </summary>
    static int LevelNumberOrMax(string path) =>
        int.TryParse(Path.GetFileNameWithoutExtension(path), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1
            ? n
            : int.MaxValue;

    /// <summary>
    /// Shortens a path to folder and file, as in "levels/3.json". The trailing separator has to go
    /// first, because GetFileName of "levels/" is an empty string.
    /// </summary>
    static string Display(string dir, string path) => $"{Path.GetFileName(Path.TrimEndingDirectorySeparator(dir))}/{Path.GetFileName(path)}";
}

/// <summary>
/// Signals a mistake in how the tool was called. Run catches it, prints the message with the usage
/// text and returns 2.
/// </summary>
sealed class UsageException(string message) : Exception(message);

/// <summary>Positional arguments and "--name value" options.</summary>
sealed class Options
{
    readonly List<string> _positional = [];
    /// <summary>
    /// Keyed by the name with its dashes, as in "--from", so lookups must include them. A repeated
    /// option keeps its last value.
    /// </summary>
    readonly Dictionary<string, string> _named = [];

    /// <summary>
    /// Sorts the arguments without knowing which command they are for, so options may stand before,
    /// between or after the positional ones without shifting their indexes.
    /// </summary>
    public Options(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length)
                    throw new UsageException($"{args[i]} needs a value");
                // The next argument is taken as the value whatever it looks like, and stepping i
                // past it keeps it out of the positional list.
                _named[args[i]] = args[++i];
            }
            else
            {
                _positional.Add(args[i]);
            }
        }
    }

    /// <summary>
    /// Null means the argument was not given; callers decide whether that is an error or calls for
    /// a default.
    /// </summary>
    public string? Positional(int index) => index < _positional.Count ? _positional[index] : null;

    /// <summary>
    /// Requires the argument and accepts digits only, from 1 up, so "0", "-4" and "1.5" all raise a
    /// UsageException.
    /// </summary>
    public int LevelNumber(int index)
    {
        string? text = Positional(index) ?? throw new UsageException("a level number is needed");
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new UsageException($"\"{text}\" is not a level number");
        return n;
    }

    /// <summary>
    /// Clamped before the cast, because a plain cast would wrap: 4294967297 would turn into 1. It
    /// becomes 2147483647 instead.
    /// </summary>
    public int Int(string name, int fallback) => (int)Math.Clamp(Long(name, fallback), int.MinValue, int.MaxValue);

    /// <summary>
    /// The fallback is used only when the option is absent; a value that does not parse is an
    /// error, not a silent default. A leading sign is allowed, so ranges have to be checked by the
    /// caller.
    /// </summary>
    public long Long(string name, long fallback)
    {
        if (!_named.TryGetValue(name, out string? text))
            return fallback;
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)
            ? value
            : throw new UsageException($"{name} wants a whole number, not \"{text}\"");
    }

    /// <summary>
    /// The levels folder: the positional argument when given, else content/levels of the
    /// checkout found by walking up from the working folder (then from the tool's own folder).
    /// </summary>
    public string Directory(int positionalIndex, bool create = false)
    {
        // A named folder is used as it stands, with no search above it. System.IO is spelled out
        // because this method's own name hides the Directory class here.
        if (Positional(positionalIndex) is { } given)
        {
            if (create)
                System.IO.Directory.CreateDirectory(given);
            else if (!System.IO.Directory.Exists(given))
                throw new UsageException($"no folder \"{given}\"");
            return Path.GetFullPath(given);
        }
        // The working folder is tried all the way up to the root before the tool's own folder is,
        // so running inside a checkout picks that checkout. Parent is null at the root, which ends
        // each walk.
        foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
            {
                string candidate = Path.Combine(folder.FullName, "content", "levels");
                if (System.IO.Directory.Exists(candidate))
                    return candidate;
            }
        }
        throw new UsageException("no content/levels folder found above the working folder; name one");
    }
}
