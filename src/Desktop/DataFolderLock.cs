namespace PantryPile.Desktop;

/// <summary>
/// One game per data folder: an advisory lock on the file "lock" in the folder, held for the life of the process.
/// A second start on the same folder cannot take it, so it never opens a second game that would write over the
/// first one's progress; it asks the running game to come to the front (through the file "raise", which the
/// holder watches) and ends. The lock goes with the process that holds it, however it ends: a game that crashed
/// or was killed never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LockName = "lock", RaiseName = "raise";

    public readonly string Folder;
    readonly FileStream _lock;
    FileSystemWatcher? _watcher;

    DataFolderLock(string folder, FileStream held)
    {
        Folder = folder;
        _lock = held;
    }

    /// <summary>The outcome of <see cref="TryTake"/>.</summary>
    public enum Outcome { Taken, HeldElsewhere, Unavailable }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (made when missing). <see cref="Outcome.HeldElsewhere"/> when
    /// another process holds it; <see cref="Outcome.Unavailable"/> when no lock can be had at all (a folder that
    /// cannot be made, a file system without locks), in which case the game plays on without one.
    /// </summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held)
    {
        held = null;
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock (flock on Unix, a share mode on Windows), taken without waiting.
            var stream = new FileStream(Path.Combine(folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(folder, stream);
            return Outcome.Taken;
        }
        catch (IOException e) when (IsHeld(e))
        {
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Outcome.Unavailable;
        }
    }

    // A lock held by another process is a sharing violation: EWOULDBLOCK from flock on Unix, ERROR_SHARING_VIOLATION
    // (0x20) on Windows. Every other fault (no room, no permission) is no sign of a running game.
    static bool IsHeld(IOException e) => e.GetType() == typeof(IOException) && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 0x20 : e.HResult == 11 || e.Message.Contains("another process", StringComparison.Ordinal));

    /// <summary>Asks the game that holds the lock of <paramref name="folder"/> to bring its window to the front. Never throws.</summary>
    public static bool AskToRaise(string folder)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, RaiseName), DateTime.UtcNow.ToString("O"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Calls <paramref name="raise"/> (on a worker thread) each time another start asks for the window.</summary>
    public void WatchRaise(Action raise)
    {
        try
        {
            _watcher = new FileSystemWatcher(Folder, RaiseName) { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            _watcher.Created += (_, _) => raise();
            _watcher.Changed += (_, _) => raise();
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or PlatformNotSupportedException)
        {
            // Without a watch the second start still says the game is running; only the raise is lost.
            _watcher = null;
        }
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _lock.Dispose();
    }
}
