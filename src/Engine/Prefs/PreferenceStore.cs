using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PantryPile.Engine.Prefs;

/// <summary>Text values by key.</summary>
public interface IPreferenceStore
{
    string? GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>
    /// Keeps a copy of a value that is about to be replaced because it can no longer be used, apart from the live
    /// values (beside the store's file, under a name with the time), so that nothing is destroyed without a copy.
    /// Never throws; a copy that cannot be made is logged.
    /// </summary>
    void KeepAside(string key, string value);

    /// <summary>
    /// Starts a batch: the changes made until the returned scope is disposed reach the file in one write, when the
    /// outermost batch ends, so that one player action is stored whole or not at all. Batches nest; reading inside
    /// one sees the changes already made. Use it as <c>using (store.Batch()) { … }</c>.
    /// </summary>
    PreferenceBatch Batch();

    /// <summary>
    /// The last attempt to write what is not yet in the file (a change whose write failed, a batch still open), made
    /// as the game ends. True when the file then holds every value; otherwise the keys not written are logged.
    /// Never throws.
    /// </summary>
    bool WriteUnsaved();

    /// <summary>Whether the last run ended with changes it could not write (the disk was full or read-only).</summary>
    bool LostAtLastRun { get; }
}

/// <summary>
/// An open batch of changes (see <see cref="IPreferenceStore.Batch"/>); disposing it ends the batch, and ending the
/// outermost one writes what changed inside it. Disposing twice ends it once.
/// </summary>
public sealed class PreferenceBatch : IDisposable
{
    Action? _end;

    public PreferenceBatch(Action end) => _end = end;

    public void Dispose()
    {
        var end = _end;
        _end = null;
        end?.Invoke();
    }
}

/// <summary>Counts how deep batches are open and whether a change waits for the outermost one's end.</summary>
struct BatchDepth
{
    public int Open;
    public bool Pending;
}

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    public readonly Dictionary<string, string> Values = new();
    /// <summary>The values kept aside, in order, each with its key.</summary>
    public readonly List<(string Key, string Value)> KeptAside = new();
    /// <summary>How many times the values were written: once per change outside a batch, once per outermost batch that changed something.</summary>
    public int Writes;
    /// <summary>What <see cref="LostAtLastRun"/> answers.</summary>
    public bool LostLastRun;
    BatchDepth _batch;

    public string? GetString(string key) => Values.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) { Values[key] = value; Written(); }
    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) { if (Values.Remove(key)) Written(); }
    public void KeepAside(string key, string value) => KeptAside.Add((key, value));
    public bool LostAtLastRun => LostLastRun;
    public bool WriteUnsaved() => true;

    public PreferenceBatch Batch()
    {
        _batch.Open++;
        return new PreferenceBatch(() =>
        {
            if (--_batch.Open > 0 || !_batch.Pending) return;
            _batch.Pending = false;
            Writes++;
        });
    }

    void Written()
    {
        if (_batch.Open > 0) _batch.Pending = true;
        else Writes++;
    }
}

/// <summary>
/// The preference store on disk: one JSON object of key → text in one file, written through on every change by
/// writing a temporary file of its own name, flushing it to the disk, renaming it over the old one and flushing
/// the folder, so that a crash leaves the old or the new file, never a torn one.
/// </summary>
/// <remarks>
/// Neither reading nor writing ever throws into the game. A file that cannot be used (not JSON, undecodable text,
/// a folder, a pipe or a device, unreadable) is moved aside under a name of its own, never over an earlier copy,
/// and the store starts empty; a file only partly usable (some values undecodable or not text) is copied aside
/// and the usable values are kept. A byte-order mark, comments, trailing commas and padding after the object are
/// read leniently. A write that fails keeps the values in memory, is logged once, and is tried again on the next
/// change.
/// </remarks>
public sealed class FilePreferenceStore : IPreferenceStore
{
    /// <summary>A store file larger than this is not read: no honest set of preferences comes near it.</summary>
    public const int MaxFileBytes = 64 << 20;

    public readonly string FilePath;
    readonly string _folder;
    readonly Log? _log;
    readonly Dictionary<string, string> _values = new();
    // The keys changed since the file last held every value: what a failed write leaves unsaved.
    readonly HashSet<string> _unwritten = new();
    BatchDepth _batch;
    int _temporaryCount;
    bool _failing;
    readonly SaveMarker _marker;

    /// <summary>The marker beside the file that tells the next start whether this run's last values were written.</summary>
    public string MarkerPath => _marker.FilePath;

    public bool LostAtLastRun => _marker.LostAtLastRun;

    /// <summary>Whether the file on disk holds every value (false after a failed write, until one succeeds).</summary>
    public bool IsWritten { get; private set; } = true;

    /// <summary>How many writes have failed since the store was made.</summary>
    public int FailedWrites { get; private set; }

    static readonly JsonDocumentOptions s_lenient = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        // The reader keeps its nesting on a heap stack, so a deep value it skips costs memory, not the call stack.
        MaxDepth = int.MaxValue,
    };

    public FilePreferenceStore(string filePath, Log? log = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _folder = Path.GetDirectoryName(FilePath) ?? ".";
        _log = log;
        _marker = new SaveMarker(FilePath + ".marker");
        RemoveLeftoverTemporaries();
        Read();
        if (FileKinds.Of(FilePath) == FileKind.Regular)
        {
            try { _marker.LastSaved = File.GetLastWriteTimeUtc(FilePath); }
            catch (Exception e) when (IsFileFault(e)) { }
        }
        _marker.Start();
        if (_marker.LostAtLastRun)
            _log?.Info($"Preferences: the last run ended with changes it could not write to {FilePath}" +
                (_marker.LostAfter is DateTime at ? $" (its last write went through at {at:u})" : ""));
    }

    /// <summary>The game's data folder in the user's local application data folder: pantry-pile.</summary>
    public static string UserFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "pantry-pile");

    /// <summary>The store of a data folder: preferences.json in it.</summary>
    public static FilePreferenceStore InFolder(string folder, Log? log = null) => new(Path.Combine(folder, "preferences.json"), log);

    /// <summary>The store in the user's data folder (see <see cref="UserFolder"/>).</summary>
    public static FilePreferenceStore ForUser(Log? log = null) => InFolder(UserFolder(), log);

    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetString(string key, string value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && IsWritten) return;
        _values[key] = value;
        _unwritten.Add(key);
        Write();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _unwritten.Add(key);
        if (_unwritten.Count > 0 || !IsWritten) Write();
    }

    public PreferenceBatch Batch()
    {
        _batch.Open++;
        return new PreferenceBatch(() =>
        {
            if (--_batch.Open > 0 || !_batch.Pending) return;
            _batch.Pending = false;
            Write();
        });
    }

    public bool WriteUnsaved()
    {
        // A batch still open when the game ends is written as it stands: its changes are the newest there are.
        _batch = default;
        if (_unwritten.Count > 0 || !IsWritten) Write();
        if (IsWritten) return true;
        _log?.Info($"Preferences: the last attempt to write {FilePath} failed; not written: {string.Join(", ", _unwritten.Order(StringComparer.Ordinal))}");
        return false;
    }

    public void KeepAside(string key, string value)
    {
        string? kept = null;
        try
        {
            Directory.CreateDirectory(_folder);
            var bytes = Encoding.UTF8.GetBytes(value);
            kept = MakeUnique(Path.Combine(_folder, SafeName(key)), ".json", name =>
            {
                using var f = new FileStream(name, FileMode.CreateNew, FileAccess.Write);
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            });
        }
        catch (Exception e) when (IsFileFault(e)) { }
        _log?.Warning(kept != null
            ? $"Preferences: the old value of \"{key}\" was kept in {kept}"
            : $"Preferences: no copy of the old value of \"{key}\" could be made in {_folder}");
    }

    // ---- reading ---------------------------------------------------------------------

    void Read()
    {
        var kind = FileKinds.Of(FilePath);
        if (kind == FileKind.Missing) return;
        if (kind != FileKind.Regular)
        {
            SetAside(kind == FileKind.Folder ? "is a folder" : "is not a regular file", move: true);
            return;
        }
        byte[] bytes;
        try
        {
            using var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (f.Length > MaxFileBytes)
            {
                f.Dispose();
                SetAside($"is larger than {MaxFileBytes} bytes", move: true);
                return;
            }
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            SetAside($"cannot be read ({e.Message})", move: true);
            return;
        }

        var (values, skipped, fault) = Parse(bytes);
        if (fault != null)
        {
            SetAside(fault, move: true);
            return;
        }
        foreach (var kv in values!) _values[kv.Key] = kv.Value;
        if (skipped > 0) SetAside($"has {skipped} value(s) that are not readable text, left out", move: false);
    }

    /// <summary>
    /// The text values of a store file; values of other kinds and undecodable ones are counted in
    /// <c>skipped</c>. A fault (and no values) when the file is no JSON object.
    /// </summary>
    static (Dictionary<string, string>? Values, int Skipped, string? Fault) Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        // Padding after the object (a file system that extended the file with zeros) is no part of it.
        int end = bytes.Length;
        while (end > 0 && bytes[end - 1] is 0 or (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') end--;
        bytes = bytes[..end];
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), s_lenient);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, 0, "is not a JSON object");
            var values = new Dictionary<string, string>();
            int skipped = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) { skipped++; continue; }
                try { values[p.Name] = p.Value.GetString()!; }
                catch (InvalidOperationException) { skipped++; }   // a lone surrogate or a byte that is no UTF-8
            }
            return (values, skipped, null);
        }
        catch (JsonException e)
        {
            return (null, 0, $"is not JSON ({e.Message})");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return (null, 0, "holds text that cannot be decoded");
        }
    }

    /// <summary>
    /// Keeps the file under a name of its own beside it: moved when the store starts empty (so the next write
    /// does not meet it), copied when its usable values are kept. Logged in one line.
    /// </summary>
    void SetAside(string fault, bool move)
    {
        string? kept = null;
        if (move)
        {
            bool folder = FileKinds.Of(FilePath) == FileKind.Folder;
            kept = MakeUnique(FilePath + ".broken", "", name =>
            {
                if (folder) Directory.Move(FilePath, name);
                else File.Move(FilePath, name, overwrite: false);
            });
        }
        // A copy when the values are kept, and when a move failed (a file that may not be renamed, but read).
        if (kept == null && FileKinds.Of(FilePath) == FileKind.Regular)
            kept = MakeUnique(FilePath + ".broken", "", name => File.Copy(FilePath, name, overwrite: false));
        var what = move ? "starting with defaults" : "keeping the readable values";
        _log?.Warning(kept != null
            ? $"Preferences: {FilePath} {fault}; it was kept as {kept}, {what}"
            : $"Preferences: {FilePath} {fault}; no copy could be made, {what}");
    }

    /// <summary>
    /// Makes something under the first free name of <paramref name="stem"/> with the time (see
    /// <see cref="AsideName"/>) and <paramref name="suffix"/>, so that an earlier copy is never replaced. Null
    /// when it cannot be made; a file that <paramref name="make"/> left half made is removed.
    /// </summary>
    static string? MakeUnique(string stem, string suffix, Action<string> make)
    {
        for (int n = 1; n <= 100; n++)
        {
            var name = AsideName(stem, n) + suffix;
            if (FileKinds.Of(name) != FileKind.Missing) continue;
            try
            {
                make(name);
                return name;
            }
            catch (Exception e) when (IsFileFault(e))
            {
                // The name was free a moment ago, so whatever stands there now is what was half made.
                if (FileKinds.Of(name) == FileKind.Regular) TryDelete(name);
                return null;
            }
        }
        return null;
    }

    /// <summary>A name with the time, and a number after it from the second try on.</summary>
    static string AsideName(string stem, int n)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        return n == 1 ? $"{stem}-{stamp}" : $"{stem}-{stamp}-{n}";
    }

    static string SafeName(string key)
    {
        var name = new StringBuilder(key.Length);
        foreach (char c in key) name.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return name.Length > 0 ? name.ToString() : "value";
    }

    // ---- writing ---------------------------------------------------------------------

    void Write()
    {
        if (_batch.Open > 0)
        {
            _batch.Pending = true;
            return;
        }
        string? temp = null;
        try
        {
            Directory.CreateDirectory(_folder);
            // A name of its own for each write: a leftover of an earlier crash, or anything else that took the
            // name, never stands in the way.
            using (var f = CreateTemporary(out temp))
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
            temp = null;
            // The rename is durable only once the folder's entry is on the disk.
            if (!FileKinds.FlushFolder(_folder)) throw new IOException($"the folder {_folder} could not be flushed");
            IsWritten = true;
            _unwritten.Clear();
            _marker.LastSaved = DateTime.UtcNow;
            // The marker is made (and what the last run left in it answered) with the first write that goes through.
            if (!_marker.SaysSaved) _marker.Mark(saved: true, null);
            if (_failing) _log?.Info($"Preferences: {FilePath} is written again");
            _failing = false;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            IsWritten = false;
            FailedWrites++;
            if (!_failing) _log?.Warning($"Preferences: {FilePath} cannot be written ({e.Message}); the values are kept in memory and written on the next change");
            _marker.Mark(saved: false, _unwritten);
            _failing = true;
            if (temp != null) TryDelete(temp);
        }
    }

    FileStream CreateTemporary(out string temp)
    {
        for (int attempt = 1; ; attempt++)
        {
            temp = $"{FilePath}.{Environment.ProcessId}-{++_temporaryCount}.tmp";
            try { return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (IOException) when (attempt < 100 && FileKinds.Of(temp) != FileKind.Missing) { }
        }
    }

    /// <summary>Removes the temporary files that writes cut short by a crash left beside the store file.</summary>
    void RemoveLeftoverTemporaries()
    {
        try
        {
            if (FileKinds.Of(_folder) != FileKind.Folder) return;
            var prefix = Path.GetFileName(FilePath) + ".";
            foreach (var path in Directory.EnumerateFiles(_folder, prefix + "*tmp"))
                if (FileKinds.Of(path) != FileKind.Folder) TryDelete(path);
        }
        catch (Exception e) when (IsFileFault(e)) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsFileFault(e)) { }
    }

    static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException;
}
