using System.Text.Json;

namespace PantryPile.Game.Saves;

public sealed partial class Profile
{
    static readonly JsonDocumentOptions s_reading = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        // An unknown member, however deep, is skipped: the reader keeps its nesting on the heap, not the call stack.
        MaxDepth = int.MaxValue,
    };

    /// <summary>
    /// Reads a stored document member by member. A member of the wrong shape (text where a number belongs, a
    /// fraction, null, a booster array of another length, a negative count) takes its default or the nearest
    /// sound value, and every other member is kept: one odd value never costs the player the rest of the
    /// progress. Null when the text is no JSON object at all. <paramref name="repaired"/> tells whether
    /// anything had to be mended, so that the mended document can be written back.
    /// </summary>
    static Data? read(string? text, out bool repaired)
    {
        repaired = false;
        if (string.IsNullOrEmpty(text)) return null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, s_reading); }
        // Not JSON, or text that cannot be encoded (a lone surrogate).
        catch (Exception e) when (e is JsonException or ArgumentException) { return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var r = new Mender();
            var d = new Data();
            // Members with other names are ignored; a member written twice counts as its last value.
            foreach (var m in root.EnumerateObject())
            {
                var v = m.Value;
                switch (r.Key(m))
                {
                    case "name": d.name = r.Name(v, d.name); break;
                    case "coin": d.coin = r.Count(v); break;
                    case "tutorial": d.tutorial = r.Count(v); break;
                    case "levels": d.levels = r.Levels(v); break;
                    case "treasure": d.treasure = r.Ids(v); break;
                    case "skills": d.skills = r.Skills(v); break;
                    case "bgId": d.bgId = r.Int(v, 1, min: 1); break;
                    case "version": d.version = r.Int(v, 0); break;
                    case "setting": d.setting = r.Setting(v); break;
                    case "shop": d.shop = r.Shop(v); break;
                    case "skinBonus": d.skinBonus = r.Count(v); break;
                }
            }
            repaired = r.Repaired;
            return d;
        }
    }

    /// <summary>Reads single members, noting whenever a value had to be replaced.</summary>
    sealed class Mender
    {
        public bool Repaired;

        /// <summary>
        /// A member's name; null when it cannot be decoded. That counts as mended: it may have been the name of a
        /// member of the record, so the document is kept aside before it is written again without it.
        /// </summary>
        public string? Key(JsonProperty m)
        {
            try { return m.Name; }
            catch (InvalidOperationException) { Repaired = true; return null; }
        }

        /// <summary>
        /// A whole number as a 32-bit integer. One written as a fraction (3.0) or beyond the range (then cut to it)
        /// is taken but counts as mended; false for anything else (text, a true fraction, null).
        /// </summary>
        bool TryWhole(JsonElement e, out int value)
        {
            value = 0;
            if (e.ValueKind != JsonValueKind.Number) return false;
            if (e.TryGetInt32(out value)) return true;
            if (!e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Floor(d) != d) return false;
            value = (int)Math.Clamp(d, int.MinValue, int.MaxValue);
            Repaired = true;
            return true;
        }

        public int Int(JsonElement e, int fallback, int min = int.MinValue)
        {
            if (!TryWhole(e, out int v)) { Repaired = true; return fallback; }
            if (v < min) { Repaired = true; return min; }
            return v;
        }

        /// <summary>A count of something the player has: never below 0.</summary>
        public int Count(JsonElement e) => Int(e, 0, min: 0);

        public string Name(JsonElement e, string fallback)
        {
            string? s = null;
            try { if (e.ValueKind == JsonValueKind.String) s = e.GetString(); }
            catch (InvalidOperationException) { }   // a lone surrogate or a byte that is no UTF-8
            if (!string.IsNullOrWhiteSpace(s)) return s;
            Repaired = true;
            return fallback;
        }

        /// <summary>
        /// The level map: an entry keeps its place whatever it holds, so that the levels after it keep theirs. An
        /// entry that is no number counts as unlocked and not won; stars are cut to 1..3.
        /// </summary>
        public List<int> Levels(JsonElement e)
        {
            var list = new List<int>();
            if (e.ValueKind != JsonValueKind.Array) { Repaired = true; return list; }
            foreach (var entry in e.EnumerateArray())
            {
                int stars = Int(entry, -1);
                int sound = stars is -1 or >= 1 and <= 3 ? stars : stars > 3 ? 3 : -1;
                if (sound != stars) Repaired = true;
                list.Add(sound);
            }
            return list;
        }

        /// <summary>A list of ids: an entry that is no whole number is left out.</summary>
        public List<int> Ids(JsonElement e)
        {
            var list = new List<int>();
            if (e.ValueKind != JsonValueKind.Array) { Repaired = true; return list; }
            foreach (var entry in e.EnumerateArray())
            {
                if (TryWhole(entry, out int id)) list.Add(id);
                else Repaired = true;
            }
            return list;
        }

        /// <summary>Exactly three booster counts: a shorter array is filled with 0, a longer one cut.</summary>
        public int[] Skills(JsonElement e)
        {
            var skills = new int[3];
            if (e.ValueKind != JsonValueKind.Array) { Repaired = true; return skills; }
            int i = 0;
            foreach (var entry in e.EnumerateArray())
            {
                if (i < skills.Length) skills[i] = Count(entry);
                i++;
            }
            if (i != skills.Length) Repaired = true;
            return skills;
        }

        bool Flag(JsonElement e, bool fallback)
        {
            if (e.ValueKind == JsonValueKind.True) return true;
            if (e.ValueKind == JsonValueKind.False) return false;
            Repaired = true;
            return fallback;
        }

        public Setting Setting(JsonElement e)
        {
            var s = new Setting();
            if (e.ValueKind != JsonValueKind.Object) { Repaired = true; return s; }
            foreach (var m in e.EnumerateObject())
            {
                switch (Key(m))
                {
                    case "sound": s.sound = Flag(m.Value, s.sound); break;
                    case "music": s.music = Flag(m.Value, s.music); break;
                    case "vibrate": s.vibrate = Flag(m.Value, s.vibrate); break;
                }
            }
            return s;
        }

        /// <summary>The owned backgrounds; the first background is owned whatever the list says.</summary>
        public Shop Shop(JsonElement e)
        {
            var shop = new Shop();
            if (e.ValueKind != JsonValueKind.Object) { Repaired = true; return shop; }
            foreach (var m in e.EnumerateObject())
                if (Key(m) == "backgrounds") shop.backgrounds = Ids(m.Value);
            if (!shop.backgrounds.Contains(1)) { shop.backgrounds.Insert(0, 1); Repaired = true; }
            return shop;
        }
    }
}
