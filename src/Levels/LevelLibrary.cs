using System.Collections.Concurrent;

namespace PantryPile.Levels;

/// <summary>
/// Where level n comes from: the shipped file when there is one, otherwise the generator seeded by n with the
/// difficulty the level curve gives n. Both are the same every time.
/// </summary>
/// <remarks>
/// Safe to call from any thread: generated levels are kept in a shared cache, and a level asked for on two
/// threads at once is generated once, the later caller waiting for the first. Callers get their own copy.
/// </remarks>
public static class LevelLibrary
{
    /// <summary>How many levels ship as files.</summary>
    public const int ShippedLevels = 100;

    /// <summary>
    /// Generated levels kept; past this, those furthest from the level asked for go. A game needs the level in
    /// play and the next; the rest is room for a few asked for side by side.
    /// </summary>
    const int LevelsKept = 8;

    /// <summary>
    /// Layout pools kept once a level is made: the pools the next level is made against (the window before it)
    /// and a few more. A long game goes through levels without end, so the pools it has left behind go.
    /// </summary>
    const int PoolsKept = Likeness.Window + 4;

    /// <summary>Layout pools asked for one by one (<see cref="Pool"/>) kept at most; past this, those furthest go.</summary>
    const int PoolsAtMost = 64;

    static readonly ConcurrentDictionary<int, Lazy<LevelData>> s_generated = new();
    static readonly ConcurrentDictionary<int, Lazy<Box[][]>> s_pools = new();

    /// <summary>The resource name of level n's file.</summary>
    public static string FileName(int n) => $"levels/{n}.json";

    /// <summary>
    /// Level <paramref name="n"/> (counted from 1). <paramref name="readFile"/> returns the bytes of level n's
    /// file, or null when there is none. A shipped file that is not a sound level throws
    /// <see cref="LevelFormatException"/>.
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
        var entry = s_generated.GetOrAdd(n, static key => new Lazy<LevelData>(() => Make(key), LazyThreadSafetyMode.ExecutionAndPublication));
        LevelData level;
        try
        {
            level = entry.Value;
        }
        catch
        {
            s_generated.TryRemove(new KeyValuePair<int, Lazy<LevelData>>(n, entry));
            throw;
        }
        Trim(s_generated, n, LevelsKept);
        return Copy(level);
    }

    /// <summary>
    /// Starts generating level n on a worker thread when it is not a shipped level and not made yet, so that a
    /// later <see cref="Get"/> finds it ready. The task ends when the level is ready.
    /// </summary>
    public static Task Warm(int n, Func<int, byte[]?> readFile)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        if (n < 1 || IsReady(n))
            return Task.CompletedTask;
        return Task.Run(() =>
        {
            if (readFile(n) is null)
                Generate(n);
        });
    }

    /// <summary>Whether level n has been generated and is waiting in the cache.</summary>
    public static bool IsReady(int n) => s_generated.TryGetValue(n, out var entry) && entry.IsValueCreated;

    /// <summary>Drops every generated level and layout pool kept so far (for timing a cold start).</summary>
    public static void Forget()
    {
        s_generated.Clear();
        s_pools.Clear();
    }

    /// <summary>The difficulty of level n: <see cref="LevelCurve.ForLevel"/>.</summary>
    public static Difficulty ForLevel(int n) => LevelCurve.ForLevel(n);

    static int s_making;

    /// <summary>How many levels are being generated at this moment, on any thread.</summary>
    public static int Making => Volatile.Read(ref s_making);

    static LevelData Make(int n)
    {
        Interlocked.Increment(ref s_making);
        try
        {
            return MakeNow(n);
        }
        finally { Interlocked.Decrement(ref s_making); }
    }

    static LevelData MakeNow(int n)
    {
        int first = Math.Max(1, n - Likeness.Window);
        // The pools are kept as boxes alone; each layout is made ready for likeness tests here, once a level,
        // which costs little beside the generation and keeps the cache a third of the size.
        var pools = new Likeness.Layout[n - first][];
        Parallel.For(first, n, m => pools[m - first] = SharedPool(m).Select(b => new Likeness.Layout(b)).ToArray());
        // Kept: the window before level n and the levels just after it, which the next levels are made against.
        Trim(s_pools, n - Likeness.Window / 2, PoolsKept);
        return Generator.Generate(n, ForLevel(n), pools.SelectMany(p => p).ToList());
    }

    /// <summary>
    /// The layouts level n may have (<see cref="Generator.Layouts"/>). A level's layout is always one of its
    /// pool, so a level that differs from every layout in the pools of the levels before it differs from those
    /// levels, whatever they chose.
    /// </summary>
    public static Box[][] Pool(int n) => SharedPool(n).Select(layout => (Box[])layout.Clone()).ToArray();

    static Box[][] SharedPool(int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        var entry = s_pools.GetOrAdd(n, static key => new Lazy<Box[][]>(() => Generator.Layouts(key, ForLevel(key)),
            LazyThreadSafetyMode.ExecutionAndPublication));
        var pool = entry.Value;
        Trim(s_pools, n, PoolsAtMost);
        return pool;
    }

    /// <summary>Keeps a cache near the levels in play: past <paramref name="size"/> entries, those furthest from level n go.</summary>
    static void Trim<T>(ConcurrentDictionary<int, T> cache, int n, int size)
    {
        if (cache.Count <= size)
            return;
        foreach (int key in cache.Keys.OrderByDescending(k => Math.Abs(k - n)).Take(cache.Count - size))
            cache.TryRemove(key, out _);
    }

    static LevelData Copy(LevelData level) => new(level.Tiles, level.Solution is null ? null : (int[])level.Solution.Clone());
}
