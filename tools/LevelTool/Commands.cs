using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using PantryPile.Levels;

namespace PantryPile.LevelTool;

/// <summary>The level tool's commands: validate, solve, generate, stats and preview.</summary>
static class Commands
{
    const string Usage = """
        usage: LevelTool <command> [options]
          validate [dir]                             parse and prove every level file
          solve N [--budget NODES] [dir]             search level N for a winning order
          generate [--from A --to B] [dir]           write the shipped level files
          stats [--from A --to B] [--playouts K] [dir]
                                                     tiles, kinds, layers, tray peak, random win share
          preview N [out.png] [dir]                  draw level N (text, or a PNG picture)
        dir defaults to content/levels of the checkout.
        """;

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        try
        {
            var options = new Options(args.Skip(1).ToArray());
            return args[0] switch
            {
                "validate" => Validate(options),
                "solve" => Solve(options),
                "generate" => GenerateFiles(options),
                "stats" => Stats(options),
                "preview" => Preview(options),
                _ => Fail($"unknown command \"{args[0]}\"\n{Usage}"),
            };
        }
        catch (UsageException e)
        {
            return Fail($"{e.Message}\n{Usage}");
        }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    static int Validate(Options options)
    {
        string dir = options.Directory(positionalIndex: 0);
        var clock = Stopwatch.StartNew();
        var files = Directory.GetFiles(dir, "*.json").OrderBy(LevelNumberOrMax).ThenBy(f => f, StringComparer.Ordinal).ToArray();
        var failures = new ConcurrentDictionary<int, List<string>>();
        var numbers = new ConcurrentBag<int>();

        Parallel.For(0, files.Length, i =>
        {
            string path = files[i];
            string name = Display(dir, path);
            var lines = new List<string>();
            failures[i] = lines;

            int number = LevelNumberOrMax(path);
            if (number == int.MaxValue)
            {
                lines.Add($"{name}: not named after a level number");
                return;
            }
            numbers.Add(number);

            LevelData level;
            try
            {
                var info = new FileInfo(path);
                if (info.Length > LevelFile.MaxFileBytes)
                    throw new LevelFormatException(name, $"is larger than {LevelFile.MaxFileBytes} bytes");
                level = LevelFile.Parse(name, File.ReadAllBytes(path));
            }
            catch (LevelFormatException e)
            {
                lines.Add(e.Message);
                return;
            }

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
        return failureCount == 0 && files.Length > 0 ? 0 : 1;
    }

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
            default:
                Console.WriteLine("undecided");
                Console.Error.WriteLine($"level {n} ({source}): gave up after {timing}; raise --budget");
                return 1;
        }
    }

    static int GenerateFiles(Options options)
    {
        int from = options.Int("--from", 1);
        int to = options.Int("--to", LevelLibrary.ShippedLevels);
        if (from < 1 || to < from)
            throw new UsageException($"bad range {from}..{to}");
        string dir = options.Directory(positionalIndex: 0, create: true);

        var clock = Stopwatch.StartNew();
        var lines = new string[to - from + 1];
        Parallel.For(from, to + 1, n =>
        {
            var level = LevelLibrary.Generate(n);
            string path = Path.Combine(dir, $"{n}.json");
            string temporary = path + ".tmp";
            File.WriteAllText(temporary, LevelFile.Write(level), new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
            var d = LevelLibrary.ForLevel(n);
            lines[n - from] = $"{Display(dir, path)}: {level.Tiles.Count} tiles, {d.Kinds} kinds, {d.Layers} layers, tray peak {LevelAnalysis.TrayPeak(level, level.Solution!)}";
        });
        foreach (string line in lines)
            Console.WriteLine(line);
        Console.WriteLine($"wrote {lines.Length} levels in {clock.Elapsed.TotalSeconds:F2} s");
        return 0;
    }

    static int Stats(Options options)
    {
        string dir = options.Directory(positionalIndex: 0);
        int from = options.Int("--from", 1);
        int to = options.Int("--to", Math.Max(1, LastLevelIn(dir)));
        int playouts = options.Int("--playouts", 1000);
        if (from < 1 || to < from || playouts < 1)
            throw new UsageException("bad range or play-out count");

        var rows = new string[to - from + 1];
        var clock = Stopwatch.StartNew();
        Parallel.For(from, to + 1, n =>
        {
            var level = Load(dir, n, out string source);
            int[]? order = level.Solution ?? Solver.Solve(level);
            string peak = order is null ? "-" : LevelAnalysis.TrayPeak(level, order).ToString(CultureInfo.InvariantCulture);
            ulong seed = (ulong)n * 0x9E3779B97F4A7C15UL;
            double random = LevelAnalysis.RandomWinShare(level, playouts, seed);
            double greedy = LevelAnalysis.GreedyWinShare(level, playouts, seed);
            rows[n - from] = string.Create(CultureInfo.InvariantCulture,
                $"{n,5} {level.Tiles.Count,6} {LevelAnalysis.CountKinds(level),6} {LevelAnalysis.CountLayers(level),7} {peak,5} {random * 100,10:F1}% {greedy * 100,10:F1}%  {source}");
        });

        Console.WriteLine($"level  tiles  kinds  layers  peak  random win  greedy win  (of {playouts} play-outs each)");
        foreach (string row in rows)
            Console.WriteLine(row);
        Console.Error.WriteLine($"{rows.Length} levels in {clock.Elapsed.TotalSeconds:F2} s");
        return 0;
    }

    static int Preview(Options options)
    {
        int n = options.LevelNumber(0);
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

    /// <summary>Level n from its file in <paramref name="dir"/>, or generated when there is none.</summary>
    static LevelData Load(string dir, int n, out string source)
    {
        string path = Path.Combine(dir, $"{n}.json");
        source = File.Exists(path) ? Display(dir, path) : "generated";
        return LevelLibrary.Get(n, number =>
        {
            string file = Path.Combine(dir, $"{number}.json");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        });
    }

    static int LastLevelIn(string dir) =>
        Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.json").Select(LevelNumberOrMax).Where(x => x != int.MaxValue).DefaultIfEmpty(0).Max()
            : 0;

    static int LevelNumberOrMax(string path) =>
        int.TryParse(Path.GetFileNameWithoutExtension(path), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1
            ? n
            : int.MaxValue;

    static string Display(string dir, string path) => $"{Path.GetFileName(Path.TrimEndingDirectorySeparator(dir))}/{Path.GetFileName(path)}";
}

sealed class UsageException(string message) : Exception(message);

/// <summary>Positional arguments and "--name value" options.</summary>
sealed class Options
{
    readonly List<string> _positional = [];
    readonly Dictionary<string, string> _named = [];

    public Options(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length)
                    throw new UsageException($"{args[i]} needs a value");
                _named[args[i]] = args[++i];
            }
            else
            {
                _positional.Add(args[i]);
            }
        }
    }

    public string? Positional(int index) => index < _positional.Count ? _positional[index] : null;

    public int LevelNumber(int index)
    {
        string? text = Positional(index) ?? throw new UsageException("a level number is needed");
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new UsageException($"\"{text}\" is not a level number");
        return n;
    }

    public int Int(string name, int fallback) => (int)Math.Clamp(Long(name, fallback), int.MinValue, int.MaxValue);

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
        if (Positional(positionalIndex) is { } given)
        {
            if (create)
                System.IO.Directory.CreateDirectory(given);
            else if (!System.IO.Directory.Exists(given))
                throw new UsageException($"no folder \"{given}\"");
            return Path.GetFullPath(given);
        }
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
