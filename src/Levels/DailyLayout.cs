namespace PantryPile.Levels;

/// <summary>
/// The daily puzzle's layout for a calendar date: the same pile for every player on that date, on every
/// version of the game. It is made by a routine of its own, frozen: its own random sequence, its own grid and
/// its own rules, so that no change to the level generator, its curve or its knobs can move a daily layout.
/// A change here would show players a different puzzle for a date they may already have solved; the layouts
/// of a few dates are pinned by their hash in the tests for that reason, and a new routine would be a new
/// version beside this one, never an edit of it.
/// </summary>
/// <remarks>
/// The pile is four grids, each smaller than the one below and set half a tile across from it (every other one
/// half a tile down as well), so that a tile rests on two or four below it and none lies exactly on another. Tiles are laid bottom layer first; each layer keeps only slots
/// that lie on at least two tiles. The kinds are dealt along the reverse of the stacking order, which is
/// always a legal pick order (the topmost tile is free), in threes that open a new kind only while the tray holds at most
/// four: the pile is winnable by construction, with slack for a slip, and that order is its solution.
/// </remarks>
public static class DailyLayout
{
    /// <summary>The routine's version; a layout made by another would not be this date's puzzle.</summary>
    public const int Version = 1;

    public const int TileCount = 84;
    public const int KindsInPlay = 9;
    const int KindPool = 13;
    const float TileW = 120, TileH = 134, PitchX = 136, PitchY = 150;
    const float AreaW = 1020, AreaH = 1060;
    const int LayerCount = 4;
    // Each layer stands half a tile across from the one below, and every other layer half a tile down as well,
    // so that no tile lies exactly on another.
    static readonly int[] s_cols = [7, 6, 5, 4], s_rows = [6, 5, 5, 4];
    static readonly float[] s_dx = [0, PitchX / 2, PitchX, PitchX * 1.5f], s_dy = [0, PitchY / 2, PitchY / 2, PitchY];
    static readonly int[] s_perLayer = [36, 26, 16, 6];
    /// <summary>Most tiles in the tray along the solution when a new kind is opened.</summary>
    const int TrayCap = 5;
    /// <summary>Percent of the picks that open a new kind when both are allowed: the higher, the further apart a three lies.</summary>
    const int OpenShare = 65;

    /// <summary>The day's number that seeds its puzzle: yyyymmdd.</summary>
    public static int DayNumber(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    public static LevelData Build(DateOnly date)
    {
        var rng = new SplitMix(Seed(DayNumber(date)));
        var tiles = new List<(float X, float Y)>(TileCount);
        var below = new List<(float X, float Y)>();
        for (int layer = 0; layer < LayerCount; layer++)
        {
            int cols = s_cols[layer], rows = s_rows[layer];
            float x0 = (AreaW - (6 * PitchX + TileW)) / 2 + s_dx[layer], y0 = (AreaH - (5 * PitchY + TileH)) / 2 + s_dy[layer];
            var slots = new List<(float X, float Y)>();
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    var slot = (X: x0 + c * PitchX, Y: y0 + r * PitchY);
                    if (layer == 0 || Supports(below, slot) >= 2) slots.Add(slot);
                }
            // A partial shuffle takes the layer's share at random.
            int take = Math.Min(s_perLayer[layer], slots.Count);
            for (int i = 0; i < take; i++)
            {
                int j = i + (int)rng.Below((ulong)(slots.Count - i));
                (slots[i], slots[j]) = (slots[j], slots[i]);
            }
            var laid = slots.GetRange(0, take);
            // Row by row within the layer: tiles of one layer never overlap, so this order is only for reading.
            laid.Sort((a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X));
            tiles.AddRange(laid);
            below = laid;
        }
        int n = tiles.Count / 3 * 3;
        tiles.RemoveRange(n, tiles.Count - n);

        var kinds = DealKinds(rng, n);
        var level = new LevelData();
        for (int i = 0; i < n; i++)
            level.Tiles.Add(new LevelTile(kinds[n - 1 - i], tiles[i].X, tiles[i].Y, TileW, TileH));
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = n - 1 - i;
        level.Solution = order;
        return level;
    }

    /// <summary>How many tiles of the layer below a slot rests on.</summary>
    static int Supports(List<(float X, float Y)> below, (float X, float Y) slot)
    {
        int count = 0;
        foreach (var b in below)
            if (b.X < slot.X + TileW && slot.X < b.X + TileW && b.Y < slot.Y + TileH && slot.Y < b.Y + TileH) count++;
        return count;
    }

    /// <summary>
    /// The kinds in pick order: threes opened and finished so that the tray, counted after every landing, never
    /// holds more than <see cref="TrayCap"/> tiles.
    /// </summary>
    static int[] DealKinds(SplitMix rng, int n)
    {
        // The kinds in play, drawn from the thirteen kinds 0..12; written as a number, so that a kind added to the
        // game one day does not change the draw.
        var all = new List<int>();
        for (int k = 0; k < KindPool; k++) all.Add(k);
        var inPlay = new int[KindsInPlay];
        for (int i = 0; i < KindsInPlay; i++)
        {
            int j = (int)rng.Below((ulong)all.Count);
            inPlay[i] = all[j];
            all.RemoveAt(j);
        }

        var picks = new int[n];
        var open = new List<(int Kind, int Held)>();
        int triplesLeft = n / 3, tray = 0;
        for (int p = 0; p < n; p++)
        {
            bool canOpen = triplesLeft > 0 && tray + 1 <= TrayCap && open.Count < KindsInPlay;
            bool mustOpen = open.Count == 0;
            // Continuing a kind held once adds a tile and may fill the tray to one past the cap, never to the
            // last slot: a tray of six holds a pair (it was made by one), whose third then clears it to four.
            var continuable = new List<int>();
            for (int i = 0; i < open.Count; i++)
                if (open[i].Held == 2 || tray + 1 <= TrayCap + 1) continuable.Add(i);
            bool opening = mustOpen || (canOpen && (continuable.Count == 0 || rng.Below(100) < OpenShare));
            if (opening)
            {
                var free = new List<int>();
                foreach (int k in inPlay)
                    if (!open.Exists(o => o.Kind == k)) free.Add(k);
                int kind = free[(int)rng.Below((ulong)free.Count)];
                open.Add((kind, 1));
                triplesLeft--;
                tray++;
                picks[p] = kind;
            }
            else
            {
                int i = continuable[(int)rng.Below((ulong)continuable.Count)];
                var (kind, held) = open[i];
                picks[p] = kind;
                if (held == 2) { open.RemoveAt(i); tray -= 2; }
                else { open[i] = (kind, 2); tray++; }
            }
        }
        return picks;
    }

    static ulong Seed(int day) => SplitMix.Mix(0x9E3779B97F4A7C15UL ^ ((ulong)Version << 40) ^ (ulong)day);

    /// <summary>SplitMix64: a small random sequence of fixed definition, kept here so that nothing else can change it.</summary>
    sealed class SplitMix(ulong state)
    {
        ulong _state = state;

        public static ulong Mix(ulong z)
        {
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public ulong Next() => Mix(_state += 0x9E3779B97F4A7C15UL);

        /// <summary>A number below <paramref name="bound"/>, by rejection so that every one is as likely.</summary>
        public ulong Below(ulong bound)
        {
            ulong limit = ulong.MaxValue - ulong.MaxValue % bound;
            ulong x;
            do x = Next(); while (x >= limit);
            return x % bound;
        }
    }
}
