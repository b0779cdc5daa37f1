namespace PantryPile.Desktop.Tests;

/// <summary>The log file: lines with time and level, a bounded set of files, and the state folder it goes to.</summary>
public sealed class LogFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("pantry-log-").FullName;
    static readonly DateTime At = new(2027, 1, 2, 3, 4, 5, 678);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EveryLineHasItsTimeAndLevelAndTheGamesWordsUnchanged()
    {
        var console = new StringWriter();
        using (var file = new LogFile(_dir, console, now: () => At))
        {
            var log = new Log(file);
            var heard = new List<string>();
            log.Line += heard.Add;
            log.Info("Pro :0.9");
            log.Warning("Audio: no output device, playing silently");
            log.Error("Crash: x");
            // The game's own words reach those who listen to the log (the test harness) as they are.
            Assert.Equal(["Pro :0.9", "Audio: no output device, playing silently", "Crash: x"], heard);
        }
        string[] expected =
        [
            "2027-01-02 03:04:05.678 INFO  Pro :0.9",
            "2027-01-02 03:04:05.678 WARN  Audio: no output device, playing silently",
            "2027-01-02 03:04:05.678 ERROR Crash: x",
        ];
        Assert.Equal(expected, File.ReadAllLines(Path.Combine(_dir, LogFile.FileName)));
        Assert.Equal(expected, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void TheFilesStayBoundedAndTheOldestGoes()
    {
        const int max = 1000;
        using (var file = new LogFile(_dir, null, maxBytes: max, keptFiles: 2, now: () => At))
        {
            // 100 lines of 50 bytes: five files' worth; only the newest three files are left.
            for (int i = 0; i < 100; i++) file.Write(LogLevel.Info, $"line {i:D3} " + new string('x', 13));
            Assert.Equal(LogFile.RecentCount < 100 ? LogFile.RecentCount : 100, file.RecentLines().Count);
            Assert.EndsWith("line 099 xxxxxxxxxxxxx", file.RecentLines()[^1]);
        }
        var path = Path.Combine(_dir, LogFile.FileName);
        var names = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal([LogFile.FileName, LogFile.FileName + ".1", LogFile.FileName + ".2"], names);
        foreach (var f in Directory.GetFiles(_dir)) Assert.InRange(new FileInfo(f).Length, 1, max);
        // Nothing is lost between the kept files: they hold the last lines in order, none split.
        var kept = File.ReadAllLines(LogFile.RotatedName(path, 2)).Concat(File.ReadAllLines(LogFile.RotatedName(path, 1))).Concat(File.ReadAllLines(path))
            .Select(l => int.Parse(l.Split("line ")[1][..3])).ToArray();
        Assert.Equal(Enumerable.Range(100 - kept.Length, kept.Length), kept);
        Assert.True(kept.Length >= 40, $"only {kept.Length} lines kept");

        // A later run goes on in the same file.
        using (var again = new LogFile(_dir, null, maxBytes: max, keptFiles: 2, now: () => At)) again.Write(LogLevel.Info, "line 100 again");
        Assert.EndsWith("line 100 again", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenLeavesTheLogOnStandardErrorSaidOnce()
    {
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var console = new StringWriter();
        using var file = new LogFile(Path.Combine(blocker, "sub"), console, now: () => At);
        file.Write(LogLevel.Info, "one");
        file.Write(LogLevel.Info, "two");
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Contains("WARN  Log: ", lines[0]);
        Assert.Contains("the log goes to standard error only", lines[0]);
        Assert.EndsWith("one", lines[1]);
    }

    [Theory]
    [InlineData("/home/p", null, "/home/p/.local/state/pantry-pile")]
    [InlineData("/home/p", "", "/home/p/.local/state/pantry-pile")]
    [InlineData("/home/p", "relative/state", "/home/p/.local/state/pantry-pile")]   // a relative path is ignored, as the base directory rules say
    [InlineData("/home/p", "/var/tmp/st", "/var/tmp/st/pantry-pile")]
    public void TheStateFolderFollowsXdgStateHome(string home, string? state, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, LogFile.StateFolder(name => name switch { "HOME" => home, "XDG_STATE_HOME" => state, _ => null }));
    }
}
