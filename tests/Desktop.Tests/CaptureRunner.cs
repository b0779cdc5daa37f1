using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using StbImageSharp;

namespace PantryPile.Desktop.Tests;

/// <summary>
/// Runs the capture tool in a virtual X display (xvfb-run) and reads back the screenshot it writes. Each distinct
/// shot is taken once per test run and shared by the tests that look at it.
/// </summary>
public static class CaptureRunner
{
    static readonly ConcurrentDictionary<string, Lazy<Shot>> s_shots = new();
    // A few captures run at once, each on a display of its own: software drawing is slow, and one at a time the
    // screenshot tests spent minutes waiting on each other.
    static readonly SemaphoreSlim s_slots = new(Math.Clamp(Environment.ProcessorCount / 4, 1, 4));
    // Display numbers handed out in turn from a base of this test run's own, so that two test runs on one machine
    // (and the captures within one run) do not pick the same display.
    static int s_nextDisplay = 200 + Environment.ProcessId % 400 * 16;

    public static bool InCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static string CaptureDll =>
        typeof(CaptureRunner).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "CaptureDll").Value!;

    /// <summary>A screenshot of <paramref name="scenario"/>; the same arguments give the same (shared) shot.</summary>
    /// <param name="alsaConfig">
    /// With the sound output: ALSA's configuration for this run alone (ALSA_CONFIG_PATH), and the sound library's
    /// outputs as <paramref name="drivers"/> names them (none named: the game makes its own choice).
    /// </param>
    /// <param name="options">More options of the shot (<c>--quick</c>, <c>--floors</c>, <c>--parts …</c>).</param>
    public static Shot Take(string scenario, int frames, int width, int height, bool audio = false, string? alsaConfig = null, string? drivers = null,
        IReadOnlyList<string>? options = null)
    {
        var key = $"{scenario}-{frames}-{width}x{height}{(audio ? "-audio" : "")}" +
                  (alsaConfig != null ? $"-{Path.GetFileNameWithoutExtension(alsaConfig)}-{drivers ?? "any"}" : "") +
                  (options is { Count: > 0 } ? "-" + Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(
                      System.Text.Encoding.UTF8.GetBytes(string.Join(' ', options))))[..8] : "");
        return s_shots.GetOrAdd(key, k => new Lazy<Shot>(() => Run(k, scenario, frames, width, height, audio, alsaConfig, drivers, options ?? []))).Value;
    }

    static Shot Run(string key, string scenario, int frames, int width, int height, bool audio, string? alsaConfig, string? drivers,
        IReadOnlyList<string> options)
    {
        var xvfb = XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed (apt-get install xvfb xauth)");
        var dll = Path.GetFullPath(CaptureDll);
        if (!File.Exists(dll)) throw new FileNotFoundException("The capture tool was not built", dll);
        // The latest shots stay beside the tests' build output, to look at when a test fails.
        var dir = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, key + ".png");
        File.Delete(file);

        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The virtual screen holds the whole window: what lies beyond a screen's edge may not be drawn.
        var screen = $"-screen 0 {Math.Max(1280, width)}x{Math.Max(1024, height)}x24";
        foreach (var a in new[] { "-n", FreeDisplay().ToString(), "-s", screen, "dotnet", dll, "shot", scenario, "--frames", frames.ToString(),
                                  "--out", file, "--window", $"{width}x{height}" }.Concat(options))
            psi.ArgumentList.Add(a);
        if (audio)
        {
            psi.ArgumentList.Add("--audio");
            // The sound library's own silent output keeps real time, so the whole audio path runs without a sound card
            // (and without noise on a developer's speakers).
            psi.Environment["ALSOFT_DRIVERS"] = "null";
        }
        if (alsaConfig != null)
        {
            psi.Environment.Remove("ALSOFT_DRIVERS");
            if (drivers != null) psi.Environment["ALSOFT_DRIVERS"] = drivers;
            psi.Environment["ALSA_CONFIG_PATH"] = alsaConfig;
        }

        string stdout, stderr;
        int exit;
        s_slots.Wait();
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start xvfb-run");
            var err = p.StandardError.ReadToEndAsync();
            stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"capture {key} did not finish within 2 minutes");
            }
            stderr = err.Result;
            exit = p.ExitCode;
        }
        finally { s_slots.Release(); }
        if (exit != 0 || !File.Exists(file))
            throw new InvalidOperationException($"capture {key} failed (exit code {exit}):\n{stdout}\n{stderr}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        return new Shot(image.Width, image.Height, image.Data, stdout);
    }

    /// <summary>Runs the capture tool with <paramref name="args"/> (a mode other than a shot) and returns what it printed.</summary>
    public static string Run(params string[] args) => RunOnScreen(1280, 1024, args);

    /// <summary>Runs the capture tool on a virtual screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static string RunOnScreen(int width, int height, params string[] args)
    {
        var xvfb = XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed (apt-get install xvfb xauth)");
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-n", FreeDisplay().ToString(), "-s", $"-screen 0 {width}x{height}x24", "dotnet", Path.GetFullPath(CaptureDll) }.Concat(args))
            psi.ArgumentList.Add(a);
        s_slots.Wait();
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start xvfb-run");
            var err = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"capture {string.Join(' ', args)} did not finish within 2 minutes");
            }
            if (p.ExitCode != 0) throw new InvalidOperationException($"capture {string.Join(' ', args)} failed (exit code {p.ExitCode}):\n{stdout}\n{err.Result}");
            return stdout;
        }
        finally { s_slots.Release(); }
    }

    /// <summary>A display number with no X server on it (no lock file), taken by this run alone.</summary>
    static int FreeDisplay()
    {
        while (true)
        {
            int n = Interlocked.Increment(ref s_nextDisplay);
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>A screenshot's RGB pixels and what the capture printed.</summary>
public sealed class Shot(int width, int height, byte[] rgb, string output)
{
    public readonly int Width = width, Height = height;
    public readonly string Output = output;

    public (int R, int G, int B) Pixel(int x, int y)
    {
        Assert.InRange(x, 0, Width - 1);
        Assert.InRange(y, 0, Height - 1);
        int i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>The mean colour of the (2r+1)² pixels around (x, y).</summary>
    public (int R, int G, int B) Mean(int x, int y, int r = 2)
    {
        int sr = 0, sg = 0, sb = 0, n = 0;
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                var (pr, pg, pb) = Pixel(x + dx, y + dy);
                sr += pr; sg += pg; sb += pb; n++;
            }
        return (sr / n, sg / n, sb / n);
    }

    public int CountDistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < rgb.Length; i += 3) seen.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return seen.Count;
    }
}

/// <summary>A theory that needs a virtual X display; skipped as <see cref="ScreenshotFactAttribute"/> is.</summary>
public sealed class ScreenshotTheoryAttribute : TheoryAttribute
{
    public ScreenshotTheoryAttribute()
    {
        if (CaptureRunner.XvfbRun == null && !CaptureRunner.InCi)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth, or run .ci/run); screenshots need a virtual X display";
    }
}

/// <summary>
/// A test that needs a virtual X display. Skipped, with the reason, on a machine without xvfb-run unless the
/// CI variable is set: in CI the test runs, and fails when it cannot.
/// </summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    public ScreenshotFactAttribute()
    {
        if (CaptureRunner.XvfbRun == null && !CaptureRunner.InCi)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth, or run .ci/run); screenshots need a virtual X display";
    }
}
