using System.Globalization;
using System.Text;

namespace PantryPile.Desktop;

/// <summary>
/// What happens when the game meets an error nothing handles, on any thread: a report (the error, the version,
/// the last lines of the log) is written into the state folder, the progress not yet on the disk gets one last
/// attempt to be written, the log says so, and a message box tells the player that the game stopped and where
/// the report is. Only the first error is reported; the process then ends as it would have.
/// </summary>
public sealed class CrashReport
{
    /// <summary>The texts the box is written in: the game's, once it has them; English from the content folder before.</summary>
    public Texts? Texts;
    /// <summary>How many reports are kept; older ones are removed as a new one is written.</summary>
    public const int KeptReports = 5;

    readonly string _folder;
    readonly Log _log;
    readonly LogFile? _logFile;
    readonly Func<bool> _lastWrite;
    readonly Func<string, string, bool> _showBox;
    readonly Func<DateTime> _now;
    int _reported;

    /// <summary>Where the report of the error that stopped the game was written; null before, or when none could be.</summary>
    public string? ReportPath { get; private set; }

    /// <param name="folder">The state folder the reports go into.</param>
    /// <param name="lastWrite">The last attempt to write what is not yet saved; true when everything is on the disk.</param>
    /// <param name="showBox">Shows the player a message box (title, text); the window library's by default.</param>
    public CrashReport(string folder, Log log, LogFile? logFile, Func<bool> lastWrite, Func<string, string, bool>? showBox = null, Func<DateTime>? now = null)
    {
        _folder = folder;
        _log = log;
        _logFile = logFile;
        _lastWrite = lastWrite;
        _showBox = showBox ?? SdlMessageBox.ShowError;
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>Reports every unhandled error of the process from now on.</summary>
    public void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Handle(ex, Thread.CurrentThread.Name ?? $"thread {Environment.CurrentManagedThreadId}");
        };
    }

    /// <summary>Reports <paramref name="error"/>, met on <paramref name="thread"/>; a second error is left alone.</summary>
    public void Handle(Exception error, string thread)
    {
        if (Interlocked.Exchange(ref _reported, 1) != 0) return;
        var time = _now();
        string? reportError = null;
        try { ReportPath = Write(Compose(error, thread, time, _logFile?.RecentLines() ?? []), time); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { reportError = e.Message; }
        bool saved;
        try { saved = _lastWrite(); }
        catch (Exception) { saved = false; }
        _log.Error($"Crash: {error.GetType().Name} on {thread}: {error.Message}");
        _log.Error(ReportPath != null ? $"Crash: the report is in {ReportPath}" : $"Crash: no report could be written in {_folder} ({reportError})");
        if (!saved) _log.Error("Crash: the latest progress could not be written");
        try
        {
            var texts = Texts ?? new Texts(HostSetup.FindContentRoot());
            _showBox(texts.Get("host.crash.title"), BoxText(texts, ReportPath, saved));
        }
        catch (Exception) { }
    }

    /// <summary>What the message box says.</summary>
    public static string BoxText(Texts texts, string? reportPath, bool saved)
    {
        var text = new StringBuilder(texts.Get("host.crash.error")).Append("\n\n");
        text.Append(texts.Get(saved ? "host.crash.saved" : "host.crash.not_saved")).Append("\n\n");
        text.Append(reportPath != null ? texts.Format("host.crash.report", reportPath) : texts.Get("host.crash.no_report"));
        return text.ToString();
    }

    /// <summary>The report's text: what stopped the game, where and when, the build, then the last log lines.</summary>
    public static string Compose(Exception error, string thread, DateTime time, IReadOnlyList<string> recentLines)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{StartupReport.FirstLine()}\n");
        text.Append(CultureInfo.InvariantCulture, $"Stopped at {time:yyyy-MM-dd HH:mm:ss} by an unhandled {error.GetType().FullName} on {thread}.\n\n");
        text.Append("Error:\n").Append(error).Append("\n\n");
        text.Append(CultureInfo.InvariantCulture, $"The last {recentLines.Count} lines of the log:\n");
        foreach (var line in recentLines) text.Append(line).Append('\n');
        return text.ToString();
    }

    string Write(string text, DateTime time)
    {
        Directory.CreateDirectory(_folder);
        var stem = Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"crash-{time:yyyyMMdd-HHmmss}"));
        for (int n = 0; ; n++)
        {
            var path = n == 0 ? stem + ".txt" : string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}.txt");
            try
            {
                using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                {
                    f.Write(Encoding.UTF8.GetBytes(text));
                    f.Flush(flushToDisk: true);
                }
                RemoveOldReports(path);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 100) { }
        }
    }

    void RemoveOldReports(string keep)
    {
        try
        {
            var old = Directory.GetFiles(_folder, "crash-*.txt").Where(p => p != keep).OrderByDescending(File.GetLastWriteTimeUtc).Skip(KeptReports - 1);
            foreach (var p in old) File.Delete(p);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
