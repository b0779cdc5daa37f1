using System.Text;
using System.Text.Json;

namespace PantryPile.Engine.Content;

/// <summary>
/// Resources by path ("levels/12", "backgrounds/3", "sounds/click"), cached. Pictures are PNG files and clips
/// WAV files under the content folder; templates and other kinds come from providers registered by prefix.
/// A missing resource yields null. So does a content file that cannot be used (damaged, unreadable): the loader's
/// message, which names the file, goes to the log once, and the game plays on without it.
/// </summary>
public sealed class Resources
{
    public readonly string? ContentRoot;
    readonly Dictionary<(Type, string), object?> _cache = new();
    readonly List<(string Prefix, Type Type, Func<string, object?> Provide)> _providers = new();
    readonly Dictionary<string, Slice> _slices = new();
    readonly List<(Type, string)> _released = new();
    readonly object _lock = new();
    readonly List<string> _faults = new();
    Log? _log;

    /// <param name="contentRoot">Folder of the content files; null for a resource set made only of providers.</param>
    public Resources(string? contentRoot)
    {
        ContentRoot = contentRoot;
        if (contentRoot != null) ReadSlices(System.IO.Path.Combine(contentRoot, "ui", "slices.json"));
    }

    void ReadSlices(string file)
    {
        if (!File.Exists(file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{file}: not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 4) continue;
                var a = p.Value.EnumerateArray().Select(e => e.TryGetInt32(out var v) ? Math.Max(0, v) : 0).ToArray();
                _slices["ui/" + p.Name] = new Slice(a[0], a[1], a[2], a[3]);
            }
        }
        catch (Exception e) when (IsContentFault(e))
        {
            _slices.Clear();
            Report(e is JsonException ? $"{file}: not JSON ({e.Message})" : e.Message);
        }
    }

    /// <summary>Where the faults of content files go (the runtime's log); those met before are told now.</summary>
    public void ReportTo(Log log)
    {
        lock (_lock)
        {
            _log = log;
            foreach (var fault in _faults) log.Info(fault);
            _faults.Clear();
        }
    }

    /// <summary>Tells a content file's fault, in the loader's words, once.</summary>
    public void Report(string fault)
    {
        var line = "Content: " + fault + "; the game plays on without it";
        lock (_lock)
        {
            if (_log != null) _log.Info(line);
            else _faults.Add(line);
        }
    }

    /// <summary>The faults a damaged or unreadable content file raises in its loader.</summary>
    public static bool IsContentFault(Exception e) =>
        e is InvalidDataException or IOException or UnauthorizedAccessException or JsonException or FormatException or OverflowException
            or NotSupportedException or ArgumentException or DecoderFallbackException or InvalidOperationException;

    /// <summary>Registers a provider of resources of type T whose path starts with <paramref name="prefix"/>.</summary>
    public void AddProvider<T>(string prefix, Func<string, T?> provide) where T : class
    {
        lock (_lock) _providers.Add((prefix, typeof(T), p => provide(p)));
    }

    /// <summary>Registers one resource under a path (a template, a test picture).</summary>
    public void Add<T>(string path, T value) where T : class
    {
        lock (_lock) _cache[(typeof(T), path)] = value;
    }

    public T? Load<T>(string path) where T : class
    {
        var key = (typeof(T), path);
        lock (_lock)
            if (_cache.TryGetValue(key, out var cached)) return (T?)cached;
        var value = Create(typeof(T), path);
        lock (_lock)
        {
            if (_cache.TryGetValue(key, out var raced)) return (T?)raced;
            _cache[key] = value;
        }
        return (T?)value;
    }

    /// <summary>Whether a resource of type T is held under <paramref name="path"/> (made already, or added).</summary>
    public bool IsCached<T>(string path) where T : class
    {
        lock (_lock) return _cache.ContainsKey((typeof(T), path));
    }

    /// <summary>
    /// Drops the resources of type T held under the paths <paramref name="drop"/> picks, so that a cache of
    /// resources made on demand (one per level) holds only those still in use; a later load makes them again.
    /// </summary>
    public void Release<T>(Func<string, bool> drop) where T : class
    {
        lock (_lock)
        {
            _released.Clear();
            foreach (var key in _cache.Keys)
                if (key.Item1 == typeof(T) && drop(key.Item2)) _released.Add(key);
            foreach (var key in _released) _cache.Remove(key);
            _released.Clear();
        }
    }

    object? Create(Type type, string path)
    {
        (string Prefix, Type Type, Func<string, object?> Provide)[] providers;
        lock (_lock) providers = _providers.ToArray();
        foreach (var p in providers)
            if (p.Type == type && path.StartsWith(p.Prefix, StringComparison.Ordinal)) return p.Provide(path);
        var file = ContentFile(path, type == typeof(Picture) ? ".png" : type == typeof(AudioClip) ? ".wav" : "");
        if (file == null) return null;
        try
        {
            if (type == typeof(Picture)) return Picture.FromPng(path, file, _slices.GetValueOrDefault(path));
            if (type == typeof(AudioClip)) return AudioClip.FromWav(path, file);
            if (type == typeof(string)) return File.ReadAllText(file);
            if (type == typeof(byte[])) return File.ReadAllBytes(file);
        }
        catch (Exception e) when (IsContentFault(e))
        {
            // The loaders name the file; a fault of the file system gets its name added.
            Report(e.Message.Contains(file, StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}");
        }
        return null;
    }

    /// <summary>The full path of a content file, or null when there is none. Paths cannot leave the content folder.</summary>
    public string? ContentFile(string path, string extension)
    {
        if (ContentRoot == null || path.Contains("..") || System.IO.Path.IsPathRooted(path)) return null;
        var file = System.IO.Path.Combine(ContentRoot, path + extension);
        return File.Exists(file) ? file : null;
    }

    /// <summary>Finds the content folder by walking up from <paramref name="start"/> to a folder holding "content".</summary>
    public static string? FindContentRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var c = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return null;
    }
}
