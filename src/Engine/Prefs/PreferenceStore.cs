using System.Text.Json;

namespace PantryPile.Engine;

/// <summary>Text values by key.</summary>
public interface IPreferenceStore
{
    string? GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    public readonly Dictionary<string, string> Values = new();
    /// <summary>How many times a value was written.</summary>
    public int Writes;
    public string? GetString(string key) => Values.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) { Values[key] = value; Writes++; }
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) => Values.Remove(key);
}

/// <summary>
/// The preference store on disk: one JSON object of key → text in one file, written through on every change by
/// writing a temporary file, flushing it to the disk and renaming it over the old one, so that a crash leaves
/// the old or the new file, never a torn one. A file that cannot be read is treated as empty and kept aside.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public readonly string FilePath;
    readonly Dictionary<string, string> _values = new();

    public FilePreferenceStore(string filePath)
    {
        FilePath = filePath;
        Read();
    }

    /// <summary>The store in the user's local application data folder: pantry-pile/preferences.json.</summary>
    public static FilePreferenceStore ForUser() =>
        new(System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "pantry-pile", "preferences.json"));

    void Read()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) _values[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection rather than overwrite it silently on the next write.
            try { File.Copy(FilePath, FilePath + ".broken", overwrite: true); } catch (IOException) { }
            _values.Clear();
        }
    }

    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetString(string key, string value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && File.Exists(FilePath)) return;
        _values[key] = value;
        Write();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Write();
    }

    void Write()
    {
        var dir = System.IO.Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = FilePath + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(f))
            {
                w.WriteStartObject();
                foreach (var kv in _values) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
            }
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }
}
