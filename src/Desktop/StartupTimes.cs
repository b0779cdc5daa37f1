using System.Diagnostics;
using System.Globalization;

namespace PantryPile.Desktop;

/// <summary>
/// Puts on the log how long after its launch the game's window showed and its first frame was on the screen,
/// the two moments a player waits for. The framework steps one frame before it shows the window, and the
/// window is mapped when the next one begins; the first frame is on the screen when it has been presented.
/// </summary>
public static class StartupTimes
{
    /// <summary>
    /// Watches <paramref name="host"/>'s first frames. <paramref name="launchedAtMicroseconds"/>, the Unix time in
    /// microseconds at which the launcher started the process, is the clock's origin when given; otherwise the
    /// process's start time as the system keeps it (to a hundredth of a second on Linux).
    /// </summary>
    public static void Watch(DesktopHost host, string? launchedAtMicroseconds)
    {
        var (origin, from) = Origin(launchedAtMicroseconds);
        s_origin = origin;
        // Stages noted before the origin was known carry their moment; now they get their time from it.
        for (int i = 0; i < s_count; i++)
            if (s_times[i] < 0) s_times[i] = origin is { } o ? (new DateTime((long)-s_times[i], DateTimeKind.Utc) - o).TotalMilliseconds : double.NaN;
        double shown = -1;
        void OnStep(DesktopHost h)
        {
            if (h.FramesStepped == 0) Stage("first step");
            if (h.FramesStepped != 1) return;
            shown = Since(origin);
            h.BeforeStep -= OnStep;
        }
        void OnDrawn(DesktopHost h)
        {
            h.Drawn -= OnDrawn;
            Stage("first drawn");
        }
        void OnPresented(DesktopHost h)
        {
            h.Presented -= OnPresented;
            double presented = Since(origin);
            Stage("presented");
            h.Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Start-up: window shown {shown:F0} ms, first frame presented {presented:F0} ms after {from}"));
            var stages = new System.Text.StringBuilder("Start-up stages (ms after ").Append(from).Append("):");
            for (int i = 0; i < s_count; i++)
                stages.Append(CultureInfo.InvariantCulture, $" {s_names[i]} {s_times[i]:F0};");
            h.Runtime.Log.Info(stages.ToString().TrimEnd(';'));
            s_reported = true;
        }
        host.BeforeStep += OnStep;
        host.Drawn += OnDrawn;
        host.Presented += OnPresented;
    }

    static DateTime? s_origin;
    static readonly string[] s_names = new string[16];
    static readonly double[] s_times = new double[16];
    static int s_count;
    static bool s_reported;

    /// <summary>
    /// Notes that start-up has reached a stage (the runtime made, the window made, the graphics ready, ...): the
    /// times are logged with the first presented frame. Stages before <see cref="Watch"/> are timed from the
    /// process's start once it is known.
    /// </summary>
    public static void Stage(string name)
    {
        if (s_reported || s_count >= s_names.Length) return;
        s_names[s_count] = name;
        s_times[s_count] = s_origin is { } o ? (DateTime.UtcNow - o).TotalMilliseconds : -DateTime.UtcNow.Ticks;
        s_count++;
    }

    static (DateTime? Origin, string Name) Origin(string? launchedAtMicroseconds)
    {
        if (long.TryParse(launchedAtMicroseconds, NumberStyles.None, CultureInfo.InvariantCulture, out long us) &&
            us > 0 && us < (DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks) / 10)
            return (DateTime.UnixEpoch.AddTicks(us * 10), "launch");
        try { return (Process.GetCurrentProcess().StartTime.ToUniversalTime(), "process start"); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return (null, "process start"); }
    }

    static double Since(DateTime? origin) => origin is { } o ? (DateTime.UtcNow - o).TotalMilliseconds : double.NaN;
}
