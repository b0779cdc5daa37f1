/*
 * Starts the built game as child processes and judges it from outside: by its log on standard
 * error, its exit code and the files in its data folder. A test calls StartDisplay first, because
 * StartGame passes the display number on, then waits in UntilShown before it sends a signal or
 * starts a rival. All starts within one test share the folders under _home, which is what lets
 * them meet each other's lock and preferences. Dispose ends whatever is still running.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace PantryPile.Desktop.Tests;

/// <summary>
/// The real game in real processes on a virtual display of its own: one game per data folder, a lock that dies
/// with its holder, and the termination signals that end the game with everything saved.
/// </summary>
public sealed class GameProcessTests : IDisposable
{
    /// <summary>
    /// The path comes from the test assembly's "GameDll" metadata; Single throws unless exactly one
    /// such entry exists.
    /// </summary>
    static string GameDll => Path.GetFullPath(typeof(GameProcessTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameDll").Value!);

    readonly string _home = Directory.CreateTempSubdirectory("pantry-pile-processes-").FullName;
    readonly List<Process> _started = new();
    Process? _display;
    int _displayNumber;

    string DataFolder => Path.Combine(_home, "data", "pantry-pile");

    /// <summary>
    /// The order matters: games end before the display they draw on, and the folder goes last, once
    /// its users have been told to end.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _started)
        {
            // A process can end between the check and the kill; the exception is swallowed so that
            // the rest of the cleanup still runs.
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        if (_display is { } d)
        {
            try { d.Kill(); d.WaitForExit(5000); }
            catch (InvalidOperationException) { }
            d.Dispose();
        }
        Directory.Delete(_home, recursive: true);
    }

    void StartDisplay()
    {
        var xvfb = Path.Combine(Path.GetDirectoryName(CaptureRunner.XvfbRun!)!, "Xvfb");
        for (int attempt = 0; attempt < 20; attempt++)
        {
            // Numbers run from 700 to 899, spread by process id so that parallel test runs seldom
            // collide: id 1234 gives 8638 % 200 = 38, so 738 first, then 739.
            _displayNumber = 700 + (Environment.ProcessId * 7 + attempt) % 200;
            if (File.Exists($"/tmp/.X{_displayNumber}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + _displayNumber, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _display = Process.Start(psi)!;
            // Both pipes are drained, since a server writing to a full pipe would block.
            _display.BeginErrorReadLine();
            _display.BeginOutputReadLine();
            // The socket file appears when the server begins to listen; a game started sooner
            // could find no display.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !_display.HasExited && !File.Exists($"/tmp/.X11-unix/X{_displayNumber}")) Thread.Sleep(50);
            // A server that exited, for instance because its number was taken meanwhile, sends the
            // loop on to the next number.
            if (!_display.HasExited) return;
        }
        throw new InvalidOperationException("no virtual display could be started");
    }

    /// <summary>A start of the game on the test's data folder; its output (the log on standard error) is gathered as it comes.</summary>
    (Process Process, StringBuilder Out, StringBuilder Err) StartGame(string? lang = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameDll);
        psi.Environment["DISPLAY"] = ":" + _displayNumber;
        // All three folders lie under the test's own, so the player's real saves and settings are
        // not touched.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_home, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        // OpenAL Soft's null driver plays into nothing, so no sound hardware is needed.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        if (lang != null)
        {
            // Both of these outrank LANG, so a value inherited from the test run would hide the
            // language asked for.
            psi.Environment.Remove("LC_ALL");
            psi.Environment.Remove("LC_MESSAGES");
            psi.Environment["LANG"] = lang;
        }
        var p = Process.Start(psi)!;
        _started.Add(p);
        var output = new StringBuilder();
        var errors = new StringBuilder();
        // These handlers run on other threads and StringBuilder is not thread-safe, so readers
        // must take the same lock on the builder.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, output, errors);
    }

    /// <summary>
    /// Polls the given builder, which must be the standard error one, for the log line "window
    /// shown". If the game exits first or a minute passes, it throws with the output so far.
    /// </summary>
    static void UntilShown(Process p, StringBuilder output)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            lock (output) if (output.ToString().Contains("window shown", StringComparison.Ordinal)) return;
            Thread.Sleep(50);
        }
        lock (output) throw new TimeoutException($"the game's window did not show:\n{output}");
    }

    /// <summary>
    /// Waits only for the kill command itself; callers wait for the game to end with a limit of
    /// their own.
    /// </summary>
    static void Send(Process p, string signal) => Process.Start("kill", ["-" + signal, p.Id.ToString()])!.WaitForExit();

    /// <summary>A first start speaks the system's language; with no choice saved, the next start follows the system again.</summary>
    [ScreenshotFact]
    public void TheGameOpensInTheSystemsLanguage()
    {
        StartDisplay();
        var content = Resources.FindContentRoot(AppContext.BaseDirectory)!;
        // The expected language follows the content: without a German catalogue the game must fall
        // back to English.
        var german = File.Exists(Path.Combine(content, Texts.Folder, "de.json")) ? "de" : "en";
        var first = StartGame("de_DE.UTF-8");
        UntilShown(first.Process, first.Err);
        lock (first.Err) Assert.Contains($"INFO  Language: {german} (from the system)", first.Err.ToString());
        Send(first.Process, "TERM");
        Assert.True(first.Process.WaitForExit(5_000), "SIGTERM did not end the game");

        // This locale names no language, so English is expected; had the first start saved German
        // as a choice, it would show here.
        var second = StartGame("C.UTF-8");
        UntilShown(second.Process, second.Err);
        lock (second.Err) Assert.Contains("INFO  Language: en (from the system)", second.Err.ToString());
        Assert.DoesNotContain("\"Language\"", File.ReadAllText(Path.Combine(DataFolder, "preferences.json")));
    }

    [ScreenshotFact]
    public void ASecondStartOnTheSameFolderEndsAndAKilledGameNeverBlocksTheNext()
    {
        StartDisplay();
        var first = StartGame();
        UntilShown(first.Process, first.Err);

        var second = StartGame();
        Assert.True(second.Process.WaitForExit(30_000), "the second start did not end");
        // The wait with a timeout can return before the redirected output has all arrived; this
        // one waits for its end, which the check for an absent line below depends on.
        second.Process.WaitForExit();
        Assert.Equal(0, second.Process.ExitCode);
        lock (second.Err) Assert.Contains("already running", second.Err.ToString());
        lock (second.Err) Assert.DoesNotContain("window shown", second.Err.ToString());
        Assert.True(File.Exists(Path.Combine(DataFolder, "raise")));
        Assert.False(first.Process.HasExited);
        // The running game heard the second start and brings its window to the front.
        var until = DateTime.UtcNow.AddSeconds(10);
        bool raised = false;
        while (!raised && DateTime.UtcNow < until)
        {
            lock (first.Err) raised = first.Err.ToString().Contains("asked for the window", StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        Assert.True(raised, "the running game did not hear the second start");

        // Killed where it stands, the first game leaves its lock file behind: the next start plays all the same.
        first.Process.Kill();
        // Kill only requests the end; waiting makes sure the lock's holder is gone before the
        // third start.
        first.Process.WaitForExit();
        var third = StartGame();
        UntilShown(third.Process, third.Err);

        // Ctrl-C ends it as its own quit does, at once, with the window's place kept.
        var stopwatch = Stopwatch.StartNew();
        Send(third.Process, "INT");
        Assert.True(third.Process.WaitForExit(5_000), "SIGINT did not end the game");
        stopwatch.Stop();
        third.Process.WaitForExit();
        Assert.Equal(0, third.Process.ExitCode);
        Assert.Contains("\"Window\"", File.ReadAllText(Path.Combine(DataFolder, "preferences.json")));
        // The five-second wait above catches a hang; this tighter limit demands a prompt end.
        Assert.True(stopwatch.Elapsed < TimeSpan.FromSeconds(2), $"the game took {stopwatch.Elapsed} to end");
    }
}
