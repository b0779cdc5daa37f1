using System.Buffers;
using System.Text;
using System.Text.Json;

namespace PantryPile.Game.Saves;

/// <summary>The boosters a player can use, as the statistics count them.</summary>
public enum BoosterKind { Undo, Shuffle, Remove, ExtraSlot }

/// <summary>
/// The player's own record of play, kept as one JSON document under the preference key "Stats", apart from the
/// profile: levels started and won, the current and the best run of wins, boosters used by kind, bonus games
/// won and the time spent playing. Each change is written by the action that makes it, right after the
/// action's own save; a stored value that cannot be used is mended on reading (the document kept aside
/// first), never fatal. A way being shown after a loss is watched, not played: it counts nothing.
/// </summary>
public sealed class Stats : Singleton<Stats>
{
    public const string PrefsKey = "Stats";

    /// <summary>The record; its fields, in order, are the document's members.</summary>
    public sealed class Data
    {
        /// <summary>Levels won, every win counted (a replay too).</summary>
        public int wins;
        /// <summary>Levels started: from the map, the next level, a retry, a fresh start after a loss.</summary>
        public int attempts;
        /// <summary>Wins since the last loss.</summary>
        public int run;
        public int bestRun;
        public int undo, shuffle, remove, extraSlot;
        public int bonusWins;
        /// <summary>Seconds spent on the level and bonus screens.</summary>
        public int seconds;
    }

    static readonly string[] s_members = ["wins", "attempts", "run", "bestRun", "undo", "shuffle", "remove", "extraSlot", "bonusWins", "seconds"];

    Data? _data;
    /// <summary>Real time since the play time was last counted, or null while no level or bonus game is on screen.</summary>
    double? _playingSince;

    Data record => _data ??= load();

    public int wins => record.wins;
    public int attempts => record.attempts;
    public int run => record.run;
    public int bestRun => record.bestRun;
    public int bonusWins => record.bonusWins;

    /// <summary>Seconds played, the time on screen not yet written included.</summary>
    public long secondsPlayed => record.seconds + (long)pendingSeconds();

    /// <summary>Wins per level started, 0 to 1; 0 before the first start.</summary>
    public double winRate => record.attempts == 0 ? 0 : Math.Min(1.0, (double)record.wins / record.attempts);

    public int boosterUses(BoosterKind kind) => kind switch
    {
        BoosterKind.Undo => record.undo,
        BoosterKind.Shuffle => record.shuffle,
        BoosterKind.Remove => record.remove,
        _ => record.extraSlot,
    };

    protected override void Start() => _ = record;

    // ---- what changes it -------------------------------------------------------------------

    /// <summary>
    /// A level is started. Starting writes nothing of its own, so the start is counted at once and written with
    /// the next change the attempt makes (its win, its loss, a booster, leaving it).
    /// </summary>
    public void attempted()
    {
        if (ShowWay.isShowingNow) return;
        var d = record;
        d.attempts = Counts.Add(d.attempts, 1);
    }

    /// <summary>A level is won: one more win, and the run grows.</summary>
    public void won() => change(d =>
    {
        d.wins = Counts.Add(d.wins, 1);
        d.run = Counts.Add(d.run, 1);
        d.bestRun = Math.Max(d.bestRun, d.run);
    });

    /// <summary>The tray filled up: the run of wins ends.</summary>
    public void lost() => change(d => d.run = 0);

    public void boosterUsed(BoosterKind kind) => change(d =>
    {
        switch (kind)
        {
            case BoosterKind.Undo: d.undo = Counts.Add(d.undo, 1); break;
            case BoosterKind.Shuffle: d.shuffle = Counts.Add(d.shuffle, 1); break;
            case BoosterKind.Remove: d.remove = Counts.Add(d.remove, 1); break;
            default: d.extraSlot = Counts.Add(d.extraSlot, 1); break;
        }
    });

    public void bonusWon() => change(d => d.bonusWins = Counts.Add(d.bonusWins, 1));

    /// <summary>A level or bonus screen opens: its time on screen counts from now.</summary>
    public void playStarted()
    {
        if (_playingSince == null) _playingSince = Scene.Clock.RealTime;
    }

    /// <summary>The screen closes: the time it was on is written.</summary>
    public void playEnded()
    {
        if (_playingSince == null) return;
        change(_ => { });
        _playingSince = null;
    }

    /// <summary>Every change writes the record, with the time played so far.</summary>
    void change(Action<Data> edit)
    {
        if (ShowWay.isShowingNow) return;
        var d = record;
        edit(d);
        double pending = pendingSeconds();
        if (pending >= 1)
        {
            d.seconds = Counts.Add(d.seconds, (long)pending);
            // The fraction of a second not yet counted stays for the next write.
            _playingSince = Scene.Clock.RealTime - (pending - Math.Floor(pending));
        }
        save();
    }

    double pendingSeconds() => _playingSince is double since ? Math.Max(0, Scene.Clock.RealTime - since) : 0;

    // ---- storage ---------------------------------------------------------------------------

    public void save() => Scene.Runtime.Prefs.SetString(PrefsKey, write(record));

    Data load()
    {
        var prefs = Scene.Runtime.Prefs;
        var text = prefs.GetString(PrefsKey);
        var d = read(text, out bool repaired);
        if (repaired)
        {
            if (!string.IsNullOrEmpty(text)) prefs.KeepAside(PrefsKey, text);
            prefs.SetString(PrefsKey, write(d));
        }
        return d;
    }

    static readonly JsonDocumentOptions s_reading = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = int.MaxValue };

    /// <summary>
    /// Reads a stored record member by member. No text is a fresh record. Text that is no JSON object, and any
    /// member that is no whole number of zero or more, are mended to zero (a number past the most an int holds to
    /// that most), and a best run below the current run is raised to it; <paramref name="repaired"/> says whether
    /// anything was.
    /// </summary>
    public static Data read(string? text, out bool repaired)
    {
        repaired = false;
        var d = new Data();
        if (string.IsNullOrEmpty(text)) return d;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, s_reading); }
        catch (Exception e) when (e is JsonException or ArgumentException) { repaired = true; return d; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { repaired = true; return d; }
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                string name;
                try { name = m.Name; }
                catch (InvalidOperationException) { repaired = true; continue; }
                int at = Array.IndexOf(s_members, name);
                if (at < 0) continue;
                int v = count(m.Value, ref repaired);
                switch (at)
                {
                    case 0: d.wins = v; break;
                    case 1: d.attempts = v; break;
                    case 2: d.run = v; break;
                    case 3: d.bestRun = v; break;
                    case 4: d.undo = v; break;
                    case 5: d.shuffle = v; break;
                    case 6: d.remove = v; break;
                    case 7: d.extraSlot = v; break;
                    case 8: d.bonusWins = v; break;
                    default: d.seconds = v; break;
                }
            }
        }
        if (d.bestRun < d.run) { d.bestRun = d.run; repaired = true; }
        return d;
    }

    static int count(JsonElement e, ref bool repaired)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt32(out int v) && v >= 0) return v;
            if (e.TryGetDouble(out double x) && double.IsFinite(x) && Math.Floor(x) == x)
            {
                repaired = true;
                return (int)Math.Clamp(x, 0, int.MaxValue);
            }
        }
        repaired = true;
        return 0;
    }

    /// <summary>The stored document: one compact JSON object, its members in the order of <see cref="Data"/>'s fields.</summary>
    public static string write(Data d)
    {
        var buffer = new ArrayBufferWriter<byte>(192);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            int[] values = [d.wins, d.attempts, d.run, d.bestRun, d.undo, d.shuffle, d.remove, d.extraSlot, d.bonusWins, d.seconds];
            for (int i = 0; i < s_members.Length; i++) w.WriteNumber(s_members[i], values[i]);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
