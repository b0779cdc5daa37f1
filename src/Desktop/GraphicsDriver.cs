using System.Globalization;
using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// The system's GL driver, set up before the framework asks for it.
/// <para>
/// The software renderer's threads (Mesa's llvmpipe, on a machine without a graphics driver). It starts one
/// rasterising thread per core, and every frame wakes them all and has them spin a while at a barrier: on a
/// machine of many cores a frame that changed a few digits costs more in waking threads than in drawing. Four
/// threads draw a whole window faster than fifteen did on a machine of fifteen cores (a whole frame of level 100
/// at 1152 × 648: 11 ms against 13 ms) and wake far fewer. Set only where the player has not set it; a graphics
/// driver ignores it.
/// </para>
/// </summary>
static class GraphicsDriver
{
    const int Threads = 4;

    /// <summary>Limits the threads before the graphics device is made (the driver reads it once, then).</summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux()) return;
        var n = Math.Min(Threads, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture);
        try { setenv("LP_NUM_THREADS", n, 0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // No C library to tell: the driver keeps its own count.
        }
    }

    // The C library's environment, which the driver reads; the runtime's own setter does not reach it.
    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int setenv(string name, string value, int overwrite);
}
