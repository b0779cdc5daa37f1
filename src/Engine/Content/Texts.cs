using System.Globalization;
using System.Text.Json;

namespace PantryPile.Engine.Content;

/// <summary>
/// A text of the catalogue by its key, with the values filled into its placeholders (<c>{0}</c>, <c>{1}</c>). A value
/// may be a phrase itself: it is looked up too, in the language of the moment, so that a text made of texts follows a
/// change of language as a whole.
/// </summary>
public class Phrase
{
    public readonly string Key;
    public readonly object?[] Args;

    public Phrase(string key, params object?[] args)
    {
        Key = key;
        Args = args;
    }

    /// <summary>The phrase begins a sentence: its first letter is said as a capital.</summary>
    public bool Capitalised { get; init; }

    /// <summary>The phrase as it reads in the language of <paramref name="texts"/>; a phrase that shapes its text further says so here.</summary>
    public virtual string SayIn(Texts texts)
    {
        var text = texts.Format(Key, Args);
        return Capitalised && text.Length > 0 && char.IsLower(text[0]) ? char.ToUpperInvariant(text[0]) + text[1..] : text;
    }

    /// <summary>The phrases said one after the other, as one text.</summary>
    public static Phrase Join(params Phrase[] parts) => new Joined(parts);

    sealed class Joined(Phrase[] parts) : Phrase("")
    {
        public override string SayIn(Texts texts) => string.Concat(parts.Select(p => p.SayIn(texts)));
    }
}

/// <summary>
/// The texts the player reads, one catalogue per language: <c>languages/&lt;code&gt;.json</c> in the content folder,
/// a flat JSON object of key → text. English is the reference every other catalogue is read against: a key a
/// language lacks reads in English (told once in the log), and a key no catalogue has reads as the key itself.
/// Numbers are filled in with the invariant culture; what differs between languages in how a number, a time or a
/// share reads ("{0}%", "{0} %") is written in the catalogue.
/// </summary>
public sealed class Texts
{
    /// <summary>The reference language, also the one used when no other fits.</summary>
    public const string Reference = "en";
    /// <summary>The folder of the catalogues, in the content folder.</summary>
    public const string Folder = "languages";

    readonly string? _folder;
    readonly Dictionary<string, string> _included = new(StringComparer.Ordinal);
    // Each catalogue is read once: a usable one is kept, an unusable one is remembered as null.
    readonly Dictionary<string, Dictionary<string, string>?> _read = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _reference;
    Dictionary<string, string> _current;
    readonly HashSet<string> _told = new(StringComparer.Ordinal);
    readonly List<string> _pending = new();
    readonly object _lock = new();
    Log? _log;

    /// <param name="contentRoot">The content folder; null for a set of no catalogues (every key reads as itself).</param>
    public Texts(string? contentRoot)
    {
        _folder = contentRoot == null ? null : Path.Combine(contentRoot, Folder);
        _reference = Load(Reference) ?? new Dictionary<string, string>(StringComparer.Ordinal);
        _current = _reference;
    }

    /// <summary>The language in use, by its code ("en", "de", "pt-BR").</summary>
    public string Language { get; private set; } = Reference;

    /// <summary>The culture numbers are filled in with.</summary>
    public static CultureInfo Culture => CultureInfo.InvariantCulture;

    /// <summary>Counts the changes of language, so that what keeps a text can tell whether it is still current.</summary>
    public int Stamp { get; private set; }

    /// <summary>Raised after the language has changed, once every text reads in the new one.</summary>
    public event Action? Changed;

    /// <summary>Where the faults of catalogues and missing keys go; those met before are told now.</summary>
    public void ReportTo(Log log)
    {
        lock (_lock)
        {
            _log = log;
            foreach (var line in _pending) log.Info(line);
            _pending.Clear();
        }
    }

    /// <summary>The codes of the languages that have a usable catalogue, English first, the others in order of their code.</summary>
    public IReadOnlyList<string> Languages
    {
        get
        {
            var codes = new List<string> { Reference };
            if (_folder != null && Directory.Exists(_folder))
                foreach (var file in Directory.GetFiles(_folder, "*.json"))
                {
                    var code = Path.GetFileNameWithoutExtension(file);
                    if (code != Reference && IsCode(code)) codes.Add(code);
                }
            foreach (var code in _included.Keys) if (!codes.Contains(code)) codes.Add(code);
            codes.RemoveAll(c => c != Reference && Load(c) == null);
            codes.Sort(1, codes.Count - 1, StringComparer.Ordinal);
            return codes;
        }
    }

    /// <summary>Whether <paramref name="code"/> names a language that has a catalogue.</summary>
    public bool Has(string code) => code == Reference || IsCode(code) && File.Exists(FileOf(code));

    /// <summary>Offers a language whose catalogue lies outside the content folder (one being written, a test's).</summary>
    public void Include(string code, string file)
    {
        if (!IsCode(code) || code == Reference) throw new ArgumentException($"\"{code}\" is not a code a language can be included as", nameof(code));
        _included[code] = file;
    }

    string FileOf(string code) =>
        _included.TryGetValue(code, out var file) ? file : _folder == null ? "" : Path.Combine(_folder, code + ".json");

    /// <summary>
    /// Uses the language <paramref name="code"/> from now on and raises <see cref="Changed"/>. False, and the
    /// language stays, when there is no usable catalogue of that code.
    /// </summary>
    public bool Use(string code)
    {
        if (code == Language) return true;
        var texts = code == Reference ? _reference : Has(code) ? Load(code) : null;
        if (texts == null) return false;
        _current = texts;
        Language = code;
        Stamp++;
        Changes.Mark();
        Changed?.Invoke();
        return true;
    }

    /// <summary>The text of <paramref name="key"/> in the language in use.</summary>
    public string Get(string key)
    {
        if (_current.TryGetValue(key, out var text)) return text;
        if (_reference.TryGetValue(key, out text))
        {
            Tell(key, $"Texts: \"{key}\" is not in the {Language} catalogue; it reads in English");
            return text;
        }
        Tell(key, $"Texts: \"{key}\" is in no catalogue");
        return key;
    }

    /// <summary>The text of <paramref name="key"/> with <paramref name="args"/> in its placeholders.</summary>
    public string Format(string key, params object?[] args) => Fill(Get(key), args);

    /// <summary>The phrase as it reads in the language in use.</summary>
    public string Say(Phrase phrase) => phrase.SayIn(this);

    string Fill(string text, object?[] args)
    {
        if (args.Length == 0) return text;
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) values[i] = args[i] is Phrase p ? Say(p) : args[i];
        try { return string.Format(Culture, text, values); }
        catch (FormatException)
        {
            // A catalogue's broken placeholder must not stop the game: the text shows as written.
            Tell(text, $"Texts: a placeholder of \"{text}\" in the {Language} catalogue is broken");
            return text;
        }
    }

    void Tell(string what, string line)
    {
        lock (_lock)
        {
            if (!_told.Add(Language + "\n" + what)) return;
            if (_log != null) _log.Info(line);
            else _pending.Add(line);
        }
    }

    Dictionary<string, string>? Load(string code)
    {
        if (_read.TryGetValue(code, out var known)) return known;
        var file = FileOf(code);
        if (file == "" || !File.Exists(file)) return null;
        try { known = Read(file); }
        catch (Exception e) when (Resources.IsContentFault(e))
        {
            Tell(file, $"Texts: {file} cannot be used ({e.Message}); the language is not offered");
            known = null;
        }
        _read[code] = known;
        return known;
    }

    /// <summary>A language code as the catalogues are named: letters, and a region after a hyphen ("pt-BR").</summary>
    public static bool IsCode(string code) =>
        code.Length is >= 2 and <= 12 && code.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or '-') && code[0] != '-' && code[^1] != '-';

    /// <summary>Reads a catalogue: one JSON object whose every value is a text. Throws on anything else.</summary>
    public static Dictionary<string, string> Read(string file)
    {
        var bytes = File.ReadAllBytes(file);
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{file}: not a JSON object");
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{file}: \"{p.Name}\" is not a text");
            if (!texts.TryAdd(p.Name, p.Value.GetString()!)) throw new InvalidDataException($"{file}: \"{p.Name}\" is there twice");
        }
        return texts;
    }

    /// <summary>The placeholders of a text (<c>{0}</c>, <c>{1:00}</c>), each once, in order of their number.</summary>
    public static SortedSet<string> Placeholders(string text)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '{') continue;
            if (i + 1 < text.Length && text[i + 1] == '{') { i++; continue; }
            int close = text.IndexOf('}', i);
            if (close < 0) break;
            found.Add(text[i..(close + 1)]);
            i = close;
        }
        return found;
    }

    /// <summary>The markup tags of a text (<c>&lt;color=#BEFF00&gt;</c>, <c>&lt;/color&gt;</c>) in the order they stand.</summary>
    public static List<string> Tags(string text)
    {
        var tags = new List<string>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            int close = text.IndexOf('>', i);
            if (close < 0) break;
            tags.Add(text[i..(close + 1)]);
            i = close;
        }
        return tags;
    }
}
