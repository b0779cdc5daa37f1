using System.Diagnostics;
using System.Reflection;

namespace PantryPile.Desktop.Tests;

/// <summary>The game's program as a player starts it: its answers on the command line, its log, and a crash in its window.</summary>
public sealed class ProgramTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("pantry-program-").FullName;
    // The program in its own output folder: there the sound library lies beside it, as in a player's copy.
    static readonly string Dll = Path.GetFullPath(typeof(ProgramTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameDll").Value!);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    ProcessStartInfo Start(string? xvfb, params string[] args)
    {
        var psi = new ProcessStartInfo(xvfb ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfb != null) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        return psi;
    }

    static (int Code, string Out, string Err) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end");
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void HelpAndVersionAnswerAndExitAndABadOptionIsNamedWithStatusTwo()
    {
        var (code, output, _) = Run(Start(null, "--help"));
        Assert.Equal(0, code);
        Assert.StartsWith("Usage: pantry-pile [OPTION]...", output);

        (code, output, _) = Run(Start(null, "--version"));
        Assert.Equal((0, $"Pantry Pile {BuildInfo.Version}\n"), (code, output));

        (code, output, var error) = Run(Start(null, "--windowed", "--colour=blue"));
        Assert.Equal((2, ""), (code, output));
        Assert.Equal("pantry-pile: unknown option '--colour=blue'\nTry 'pantry-pile --help' for more information.\n", error);
        // Nothing was started: no log, no data.
        Assert.False(Directory.Exists(Path.Combine(_dir, "state")));
    }

    [Fact]
    public async Task ARunWithoutSoundLogsToItsFileSaysNothingOfAlsaAndAnInjectedCrashLeavesItsReport()
    {
        if (CaptureRunner.XvfbRun is not { } xvfb)
        {
            Assert.False(CaptureRunner.InCi, "xvfb-run is missing in CI");
            return;
        }
        // The sound library is sent to ALSA with a configuration of this run's own that has no device at all: ALSA
        // reports every attempt, on any machine, whatever sound it has.
        var alsa = Path.Combine(_dir, "alsa.conf");
        File.WriteAllText(alsa, "");
        var psi = Start(xvfb, "--data-dir", Path.Combine(_dir, "saves"));
        psi.Environment["ALSOFT_DRIVERS"] = "alsa";
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        psi.Environment[HostSetup.FaultSwitch] = "thread";
        var state = Path.Combine(_dir, "state", "pantry-pile");

        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // The crash's message box waits for the player; the report is written before it shows.
        var watch = Stopwatch.StartNew();
        string[] reports = [];
        while (watch.Elapsed < TimeSpan.FromSeconds(90) && !p.HasExited &&
               (reports = Directory.Exists(state) ? Directory.GetFiles(state, "crash-*.txt") : []).Length == 0)
            await Task.Delay(100);
        await Task.Delay(500);
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        var said = await output + await err;

        Assert.DoesNotContain("ALSA lib", said);
        var log = File.ReadAllLines(Path.Combine(state, LogFile.FileName));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO  Pantry Pile " + BuildInfo.Version.Replace(".", "\\.") + @" \(\w+ build\) on ", log[0]);
        Assert.Contains(log, l => l.EndsWith("WARN  " + MonoGameAudioDevice.SilentLine));
        Assert.Contains(log, l => l.Contains("INFO  Graphics: "));
        Assert.Contains(log, l => l.Contains("INFO  Screen: "));
        Assert.Equal(log, said.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Length > 23 && char.IsDigit(l[0])).Take(log.Length));

        var report = File.ReadAllText(Assert.Single(reports));
        Assert.Contains($"An injected fault ({HostSetup.FaultSwitch}=thread)", report);
        Assert.Contains("on the fault's thread", report);
        Assert.Contains(log[0], report);
        Assert.Contains(log, l => l.Contains("ERROR Crash: the report is in " + reports[0]));
        // The saves went to the folder asked for, and nowhere else.
        Assert.False(Directory.Exists(Path.Combine(_dir, "data", "pantry-pile")));
    }
}
