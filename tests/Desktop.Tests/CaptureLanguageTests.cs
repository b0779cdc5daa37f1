/*
 * Starts the built capture tool as a separate dotnet process, without a virtual display, and
 * checks that an unknown language ends it with exit code 2 and an explanation on standard error.
 */
using System.Diagnostics;

namespace PantryPile.Desktop.Tests;

public class CaptureLanguageTests
{
    /// <summary>A language with no catalogue is refused as a usage error, before any window opens.</summary>
    [Theory]
    [InlineData("shot", "home", "--out", "never.png")]
    [InlineData("bench", "home")]
    public async Task AnUnknownLanguageIsAUsageError(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.GetFullPath(CaptureRunner.CaptureDll));
        foreach (var a in args.Concat(["--language", "xx"])) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // This read must be running before standard output is drained: a child blocked on a full
        // error pipe would never close its output.
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("--language: no language \"xx\"; known: ", await err);
    }
}
