using System.Globalization;
using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// Tells, when asked from outside, how much the window has drawn so far: on Linux the signal SIGUSR1 makes the host
/// write one line to the standard error, "Frames: stepped S, drawn D, pixels P, presented Q" (frames stepped, frames
/// drawn, window pixels drawn again, window pixels shown). Asking again after a while gives the rates; asking wakes nothing and costs no frame,
/// so a game at rest stays at rest while it is measured (tools/perf/measure.sh).
/// </summary>
public static class FrameStats
{
    const int SignalUser1 = 10;

    public static IDisposable? Install(DesktopHost host)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return PosixSignalRegistration.Create((PosixSignal)SignalUser1, context =>
            {
                context.Cancel = true;
                Console.Error.WriteLine(Line(host));
            });
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException) { return null; }
    }

    public static string Line(DesktopHost host) => string.Create(CultureInfo.InvariantCulture,
        $"Frames: stepped {host.FramesStepped}, drawn {host.FramesDrawn}, pixels {host.Renderer?.PixelsDrawn ?? 0}, presented {host.PixelsPresented}");
}
