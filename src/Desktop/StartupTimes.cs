using System.Diagnostics;
using System.Globalization;
using PantryPile.Engine;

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
        double shown = -1;
        void OnStep(DesktopHost h)
        {
            if (h.FramesStepped != 1) return;
            shown = Since(origin);
            h.BeforeStep -= OnStep;
        }
        void OnPresented(DesktopHost h)
        {
            h.Presented -= OnPresented;
            double presented = Since(origin);
            h.Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Start-up: window shown {shown:F0} ms, first frame presented {presented:F0} ms after {from}"));
        }
        host.BeforeStep += OnStep;
        host.Presented += OnPresented;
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
