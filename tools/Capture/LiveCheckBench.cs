using System.Diagnostics;
using PantryPile.Game.Scenes;
using PantryPile.Levels;
using PantryPile.Testing;

namespace PantryPile.Capture;

/// <summary>
/// The dead-end check on a real level: the game's "Main" runs headless, picks are made on the board, and at
/// each settled position the question is read as the game reads it and then answered as the worker would.
/// Reports the time and nodes of each check and how often it gives up, for the first positions, the winning
/// order's middle and seeded random play-outs (where lost positions come up), and the main thread's part of
/// each landing.
/// </summary>
public static class LiveCheckBench
{
    public const string Usage = """
          bench-live [--level N] [--budget NODES] [--repeat R] [--playouts P]
              the dead-end check on level N (default 100): time per check (median, worst), nodes, how often it
              gives up, the boosters judged on lost positions, and the main thread's cost per landing
        """;

    sealed record Sample(string Kind, DeadEndCheck Question);

    public static int Run(int level, long budget, int repeat, int playouts)
    {
        var h = GameHarness.StartLevel();
        var help = h.Scene.FindComponent<DeadEndHelp>() ?? throw new InvalidOperationException("The level screen has no dead-end help.");
        help.nodeBudget = budget;
        var data = LevelTemplates.Read(h.Runtime, level);
        var order = data.Solution ?? throw new InvalidOperationException($"level {level} has no winning order");
        var samples = new List<Sample>();
        var mainThread = new List<long>();

        // What the main thread does at a landing: read the question and hand it to the worker.
        DeadEndCheck Read()
        {
            long start = Stopwatch.GetTimestamp();
            var question = help.question(TrayMgr.instance);
            h.Scene.Jobs.Run(() => 0, _ => { });
            mainThread.Add(Stopwatch.GetTimestamp() - start);
            return question;
        }

        void Keep(string kind, DeadEndCheck question) => samples.Add(new Sample(kind, question));

        void Load()
        {
            foreach (var popup in h.Scene.Popups.Open.ToArray()) h.Scene.Popups.Hide(popup);
            GameMgr.instance.load(level);
            h.Advance(0.3f);
        }

        // Picks a tile and waits for it to land; the position is then read as the game reads it.
        DeadEndCheck? PickAndSettle(Item item)
        {
            if (item.isSelected || !item.active) return null;
            TrayMgr.instance.add(item);
            h.Until(() => TrayMgr.instance.isSettled() || h.Scene.Popups.Open.Count > 0, 2f, "the landing");
            return TrayMgr.instance.isSettled() ? Read() : null;
        }

        Item Tile(int index) => TrayMgr.instance.boardItem!.Find(LevelTemplates.TileName(index))!.Require<Item>();

        // The first positions: the start and the first picks of the winning order; then its middle.
        Load();
        help.question(TrayMgr.instance);   // warm-up: the first reading pays for compiling it
        Keep("first", Read());
        for (int k = 0; k < order.Length; k++)
        {
            if (PickAndSettle(Tile(order[k])) is not { } question) break;
            if (k < 5) Keep("first", question);
            else if (k % (order.Length / 8) == 0) Keep("mid", question);
        }

        // Seeded random play-outs: any free tile that does not lose at once, a position read every few picks.
        var random = new Random(12345);
        for (int p = 0; p < playouts; p++)
        {
            Load();
            for (int k = 0; ; k++)
            {
                var free = TrayMgr.instance.boardItem!.Children.Select(n => n.Require<Item>()).Where(i => i.active && !i.isSelected).ToList();
                var tally = TrayMgr.instance.readPosition();
                free.RemoveAll(i => tally.TrayTotal + 1 >= tally.TraySize && tally.Tray[(int)i.type] < 2);
                if (free.Count == 0) break;
                if (PickAndSettle(free[random.Next(free.Count)]) is not { } question) break;
                if (k >= 5 && k % 2 == 1) Keep("played", question);
            }
        }

        // Warm up: the first answers pay for compiling the search.
        foreach (var s in samples) s.Question.run();

        Console.WriteLine($"bench-live: level {level}, {data.Tiles.Count} tiles, budget {budget} nodes a check, each question answered {repeat} times");
        foreach (var kind in new[] { "first", "mid", "played" })
            Report(kind, samples.Where(s => s.Kind == kind).ToList(), repeat);
        var main = mainThread.Order().ToArray();
        Console.WriteLine($"main thread per landing (read the position, hand it over): median {Micros(main[main.Length / 2]):F1} us, " +
                          $"p99 {Micros(main[(int)Math.Min(main.Length - 1, Math.Ceiling(main.Length * 0.99) - 1)]):F1} us, " +
                          $"max {Micros(main[^1]):F1} us over {main.Length} landings");
        return 0;
    }

    static void Report(string kind, List<Sample> samples, int repeat)
    {
        if (samples.Count == 0) return;
        var checkMs = new List<double>();
        var answerMs = new List<double>();
        var nodes = new List<long>();
        int gaveUp = 0, lost = 0, rescued = 0;
        foreach (var s in samples)
        {
            LiveResult first = default;
            for (int r = 0; r < repeat; r++)
            {
                long t = Stopwatch.GetTimestamp();
                first = LiveCheck.Check(s.Question.position, s.Question.nodeBudget);
                checkMs.Add(Millis(Stopwatch.GetTimestamp() - t));
            }
            nodes.Add(first.Nodes);
            if (first.Verdict == LiveVerdict.Unknown) gaveUp++;
            if (first.Verdict != LiveVerdict.Lost) continue;
            lost++;
            DeadEndAnswer? answer = null;
            for (int r = 0; r < repeat; r++)
            {
                long t = Stopwatch.GetTimestamp();
                answer = s.Question.run();
                answerMs.Add(Millis(Stopwatch.GetTimestamp() - t));
            }
            if (answer!.Rescues.Count > 0) rescued++;
        }
        checkMs.Sort();
        nodes.Sort();
        Console.WriteLine($"{kind,-7} {samples.Count,3} positions: check median {checkMs[checkMs.Count / 2]:F2} ms, worst {checkMs[^1]:F2} ms; " +
                          $"nodes median {nodes[nodes.Count / 2]}, max {nodes[^1]}; gave up {gaveUp} of {samples.Count}; lost {lost}");
        if (answerMs.Count > 0)
        {
            answerMs.Sort();
            Console.WriteLine($"        lost positions with every booster judged: median {answerMs[answerMs.Count / 2]:F2} ms, " +
                              $"worst {answerMs[^1]:F2} ms; a booster helps in {rescued} of {lost}");
        }
    }

    static double Millis(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    static double Micros(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}
