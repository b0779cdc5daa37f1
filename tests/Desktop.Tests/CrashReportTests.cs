/*
 * Drives CrashReport.Handle with real temporary folders and with delegates standing in for the
 * last write, the message box and the clock. The tests follow one crash through its report, log
 * lines and box text, then a crash whose report cannot be written, then the pruning of old
 * reports. xUnit builds a new instance for each case, so each has its own folder, deleted in
 * Dispose.
 */
namespace PantryPile.Desktop.Tests;

/// <summary>A crash: its report, the last write and the box, once.</summary>
public sealed class CrashReportTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("pantry-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Throws and catches because an exception that is only constructed has no stack trace; the
    /// report test looks for this method's name in the trace.
    /// </summary>
    static Exception Thrown()
    {
        try { throw new InvalidDataException("the font is damaged"); }
        catch (Exception e) { return e; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheReportHoldsTheErrorTheVersionAndTheLastLinesAndTheBoxSaysWhereItIs(bool saved)
    {
        using var logFile = new LogFile(Path.Combine(_dir, "log"), null);
        var log = new Log(logFile);
        log.Info("Pro :0.9");
        var boxes = new List<(string Title, string Text)>();
        int lastWrites = 0;
        var crash = new CrashReport(_dir, log, logFile, () => { lastWrites++; return saved; }, (t, m) => { boxes.Add((t, m)); return true; });

        crash.Handle(Thrown(), "the main thread");
        // The same instance gets a second crash, which must leave no trace: the checks below still
        // expect one file, one last write and one box.
        crash.Handle(new InvalidOperationException("a second one"), "another thread");

        var path = Assert.Single(Directory.GetFiles(_dir, "crash-*.txt"));
        Assert.Equal(path, crash.ReportPath);
        var report = File.ReadAllText(path);
        Assert.StartsWith($"Pantry Pile {BuildInfo.Version} (", report);
        Assert.Contains("System.IO.InvalidDataException on the main thread", report);
        Assert.Contains("the font is damaged", report);
        Assert.Contains(nameof(Thrown), report);   // the stack
        Assert.Contains("INFO  Pro :0.9", report);
        Assert.DoesNotContain("a second one", report);

        Assert.Equal(1, lastWrites);
        var (title, text) = Assert.Single(boxes);
        Assert.Equal("Pantry Pile stopped", title);
        Assert.Contains(path, text);
        Assert.Contains(saved ? "progress up to your last move is saved" : "latest progress could not be saved", text);
        var lines = logFile.RecentLines();
        Assert.Contains(lines, l => l.Contains("ERROR Crash: InvalidDataException on the main thread: the font is damaged"));
        Assert.Contains(lines, l => l.Contains($"ERROR Crash: the report is in {path}"));
    }

    [Fact]
    public void AReportThatCannotBeWrittenStillWritesTheProgressAndShowsTheBox()
    {
        // An ordinary file sits where the state folder's parent should be, so no folder can be
        // created below it, whatever the user's permissions.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var log = new Log(TextWriter.Null);
        string? shown = null;
        bool wrote = false;
        // The assignment is also the delegate's result, so it records the call and reports the
        // progress as saved.
        var crash = new CrashReport(Path.Combine(blocker, "state"), log, null, () => wrote = true, (_, m) => { shown = m; return true; });
        crash.Handle(Thrown(), "the main thread");
        Assert.Null(crash.ReportPath);
        Assert.True(wrote);
        Assert.Contains("No report could be written", shown);
    }

    [Fact]
    public void OnlyTheNewestReportsAreKept()
    {
        // Each pass needs a new CrashReport, since an instance handles only its first crash. The
        // index becomes the seconds of the fake clock, so KeptReports + 3 may not exceed 60.
        for (int i = 0; i < CrashReport.KeptReports + 3; i++)
        {
            var at = new DateTime(2027, 1, 1, 10, 0, i);
            new CrashReport(_dir, new Log(TextWriter.Null), null, () => true, (_, _) => true, () => at).Handle(Thrown(), "t");
            // The files are really written within moments of each other; setting their times from
            // the fake clock makes age by write time agree with age by name.
            File.SetLastWriteTimeUtc(Path.Combine(_dir, $"crash-20270101-1000{i:D2}.txt"), at.ToUniversalTime());
        }
        // Two-digit seconds make name order the order in time. Seconds 0, 1 and 2 are pruned,
        // leaving 3 to KeptReports + 2, which is exactly KeptReports files.
        var names = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(CrashReport.KeptReports, names.Length);
        Assert.Equal($"crash-20270101-1000{CrashReport.KeptReports + 2:D2}.txt", names[^1]);
        Assert.Equal("crash-20270101-100003.txt", names[0]);
    }
}
