using System.Text;
using System.Text.Json;
using PantryPile.Levels;

namespace PantryPile.Game.Menu;

/// <summary>
/// The daily puzzle: one pile for each calendar date of the machine's local clock, the same for every player
/// (<see cref="DailyLayout"/>). It is played on the level screen apart from the level map: it opens no level,
/// records no stars and counts in the statistics only as a daily puzzle solved. Solving a date's puzzle marks
/// it on the calendar; the first solve of a date pays <see cref="Reward"/> beans, and only for a date later
/// than any paid before, so that a clock set back never pays twice. What it remembers is one JSON document
/// under the preference key "Daily", read leniently: a damaged value is mended, never fatal.
/// </summary>
public sealed class Daily : Singleton<Daily>
{
    public const string PrefsKey = "Daily";
    /// <summary>Beans the first solve of a day pays.</summary>
    public const int Reward = 30;

    /// <summary>The dates solved, as yyyymmdd, in the order first solved.</summary>
    readonly List<int> _solved = new();
    readonly HashSet<int> _solvedSet = new();
    /// <summary>The latest date paid for, as yyyymmdd; 0 before the first.</summary>
    int _paidThrough;
    bool _loaded;

    /// <summary>The machine's local date now, from the runtime's clock (the system's unless one is installed).</summary>
    public static DateOnly today
    {
        get
        {
            var clock = World.runtime.GetService<TimeProvider>() ?? TimeProvider.System;
            return DateOnly.FromDateTime(clock.GetLocalNow().DateTime);
        }
    }

    protected override void Start() => ensure();

    public int solvedCount { get { ensure(); return _solved.Count; } }

    public bool isSolved(DateOnly date)
    {
        ensure();
        return _solvedSet.Contains(DailyLayout.DayNumber(date));
    }

    /// <summary>Days in a row solved up to today, or up to yesterday while today's puzzle waits.</summary>
    public int streak(DateOnly day)
    {
        if (!isSolved(day)) day = day.AddDays(-1);
        int n = 0;
        while (isSolved(day)) { n++; day = day.AddDays(-1); }
        return n;
    }

    /// <summary>The longest run of days in a row ever solved.</summary>
    public int bestStreak
    {
        get
        {
            ensure();
            int best = 0;
            foreach (int number in _solvedSet)
            {
                if (!tryDate(number, out var date) || _solvedSet.Contains(DailyLayout.DayNumber(date.AddDays(-1)))) continue;
                int run = 0;
                while (_solvedSet.Contains(DailyLayout.DayNumber(date))) { run++; date = date.AddDays(1); }
                best = Math.Max(best, run);
            }
            return best;
        }
    }

    /// <summary>Today's puzzle onto the board, behind the curtain, and on to the level screen.</summary>
    public void play()
    {
        AudioManager.instance.onClick();
        GameMgr.instance.loadDaily(today);
        if (MainMenu.exists) MainMenu.instance.bgMusic?.StopMusic();
        Vfx.instance.close(() => Signals.send(FlowSignal.Play));
    }

    /// <summary>
    /// The puzzle of <paramref name="date"/> is solved: the date is marked, and on its first solve, when no later
    /// date has been paid, the reward is paid. The mark and the beans are one save, so that the reward is stored
    /// together with the date it was paid for, or not at all. Returns the beans paid.
    /// </summary>
    public int solved(DateOnly date)
    {
        ensure();
        int number = DailyLayout.DayNumber(date);
        if (_solvedSet.Contains(number)) return 0;
        _solvedSet.Add(number);
        _solved.Add(number);
        bool pays = number > _paidThrough;
        if (pays) _paidThrough = number;
        using (Scene.Runtime.Prefs.Batch())
        {
            save();
            if (pays) Profile.instance.addCoin(Reward);
        }
        return pays ? Reward : 0;
    }

    // ---- storage ---------------------------------------------------------------------------

    void ensure()
    {
        if (_loaded) return;
        _loaded = true;
        var prefs = Scene.Runtime.Prefs;
        var text = prefs.GetString(PrefsKey);
        bool repaired = read(text, _solved, out _paidThrough);
        foreach (int n in _solved) _solvedSet.Add(n);
        if (repaired)
        {
            if (!string.IsNullOrEmpty(text)) prefs.KeepAside(PrefsKey, text);
            save();
        }
    }

    public void save() => Scene.Runtime.Prefs.SetString(PrefsKey, write(_solved, _paidThrough));

    static readonly JsonDocumentOptions s_reading = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = int.MaxValue };

    /// <summary>
    /// Reads a stored document into <paramref name="solved"/>: an entry that is no date (yyyymmdd), or a date
    /// already listed, is left out; a paid-through date that is none reads as the latest date solved. True when
    /// anything had to be mended. No text reads as nothing solved.
    /// </summary>
    public static bool read(string? text, List<int> solved, out int paidThrough)
    {
        paidThrough = 0;
        solved.Clear();
        if (string.IsNullOrEmpty(text)) return false;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, s_reading); }
        catch (Exception e) when (e is JsonException or ArgumentException) { return true; }
        bool repaired = false, paidSeen = false;
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return true;
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                string name;
                try { name = m.Name; }
                catch (InvalidOperationException) { repaired = true; continue; }
                if (name == "solved")
                {
                    if (m.Value.ValueKind != JsonValueKind.Array) { repaired = true; continue; }
                    foreach (var e in m.Value.EnumerateArray())
                    {
                        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && tryDate(n, out _) && !solved.Contains(n)) solved.Add(n);
                        else repaired = true;
                    }
                }
                else if (name == "paidThrough")
                {
                    if (m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out int n) && (n == 0 || tryDate(n, out _))) { paidThrough = n; paidSeen = true; }
                    else repaired = true;
                }
            }
        }
        // Never below a date solved: those were paid for, or set back already.
        int latest = solved.Count == 0 ? 0 : solved.Max();
        if (!paidSeen && solved.Count > 0) repaired = true;
        if (paidThrough < latest) { paidThrough = latest; repaired = true; }
        return repaired;
    }

    public static string write(IReadOnlyList<int> solved, int paidThrough)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("solved");
            foreach (int n in solved) w.WriteNumberValue(n);
            w.WriteEndArray();
            w.WriteNumber("paidThrough", paidThrough);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The date a yyyymmdd number names, when it names one.</summary>
    public static bool tryDate(int number, out DateOnly date)
    {
        date = default;
        int year = number / 10000, month = number / 100 % 100, day = number % 100;
        if (year < 1 || year > 9999 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        date = new DateOnly(year, month, day);
        return true;
    }
}
