using System.Globalization;
using System.Text;

namespace PantryPile.Desktop;

/// <summary>
/// The desktop game's log: every line with its time and level, to standard error and to a file in the state
/// folder. The file is kept bounded: past <see cref="MaxBytes"/> it becomes "pantry-pile.log.1" (the older ones
/// move up, the oldest of <see cref="KeptFiles"/> goes) and a fresh file starts. The last lines stay in memory
/// for a crash report. A file that cannot be written leaves the log on standard error alone, said once.
/// </summary>
public sealed class LogFile : ILogOutput, IDisposable
{
    public const string FileName = "pantry-pile.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;
    /// <summary>How many of the last lines a crash report gets.</summary>
    public const int RecentCount = 200;

    public readonly string? FilePath;
    public readonly long MaxBytes;
    public readonly int KeptFiles;

    readonly object _gate = new();
    readonly TextWriter? _console;
    readonly Func<DateTime> _now;
    readonly string[] _recent = new string[RecentCount];
    int _recentNext, _recentCount;
    FileStream? _file;
    bool _failed;

    /// <param name="folder">The folder of the log files; null for standard error alone.</param>
    /// <param name="console">Where every line also goes; standard error unless told.</param>
    /// <param name="now">The local time of a line; the clock's by default.</param>
    public LogFile(string? folder, TextWriter? console, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles, Func<DateTime>? now = null)
    {
        _console = console;
        _now = now ?? (() => DateTime.Now);
        MaxBytes = maxBytes;
        KeptFiles = Math.Max(0, keptFiles);
        if (folder == null) return;
        FilePath = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(e);
        }
    }

    /// <summary>
    /// The folder of the game's state that is no saved progress (the log, crash reports):
    /// $XDG_STATE_HOME/pantry-pile, by default ~/.local/state/pantry-pile; on Windows and macOS the local
    /// application data folder's pantry-pile/logs.
    /// </summary>
    public static string StateFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "pantry-pile", "logs");
        // XDG's base directory rules ignore a relative path.
        var state = environment("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state) || !Path.IsPathRooted(state))
            state = Path.Combine(environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(state, "pantry-pile");
    }

    /// <summary>"2027-01-01 15:04:05.123 INFO  message".</summary>
    public static string Format(DateTime time, LogLevel level, string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{time:yyyy-MM-dd HH:mm:ss.fff} {LevelName(level),-5} {message}");

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "INFO",
    };

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            var line = Format(_now(), level, message);
            _recent[_recentNext] = line;
            _recentNext = (_recentNext + 1) % RecentCount;
            if (_recentCount < RecentCount) _recentCount++;
            try { _console?.WriteLine(line); }
            catch (IOException) { }
            WriteToFile(line);
        }
    }

    /// <summary>The last lines written, oldest first.</summary>
    public IReadOnlyList<string> RecentLines()
    {
        lock (_gate)
        {
            var lines = new string[_recentCount];
            int start = (_recentNext - _recentCount + RecentCount) % RecentCount;
            for (int i = 0; i < _recentCount; i++) lines[i] = _recent[(start + i) % RecentCount];
            return lines;
        }
    }

    /// <summary>The name of the rotated file <paramref name="n"/> (1 is the newest).</summary>
    public static string RotatedName(string path, int n) => path + "." + n.ToString(CultureInfo.InvariantCulture);

    void WriteToFile(string line)
    {
        if (_file == null) return;
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            // A line never splits across files; a single line longer than the bound still gets a file of its own.
            if (_file.Length > 0 && _file.Length + bytes.Length > MaxBytes) Rotate();
            _file.Write(bytes);
            _file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    void Open()
    {
        _file = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    void Rotate()
    {
        _file!.Dispose();
        _file = null;
        var path = FilePath!;
        if (KeptFiles == 0) File.Delete(path);
        else
        {
            File.Delete(RotatedName(path, KeptFiles));
            for (int n = KeptFiles - 1; n >= 1; n--)
                if (File.Exists(RotatedName(path, n))) File.Move(RotatedName(path, n), RotatedName(path, n + 1));
            File.Move(path, RotatedName(path, 1));
        }
        Open();
    }

    void Fail(Exception e)
    {
        _file?.Dispose();
        _file = null;
        if (_failed) return;
        _failed = true;
        try { _console?.WriteLine(Format(_now(), LogLevel.Warning, $"Log: {FilePath} cannot be written ({e.Message}); the log goes to standard error only")); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
