using PantryPile.Desktop;

namespace PantryPile.Capture;

/// <summary>
/// What a screen costs in memory: the pictures' textures alive (count, and their bytes with every smaller level;
/// the font's glyph pages are not among them), the process's peak resident size (VmHWM) and the managed heap.
/// </summary>
static class MemoryReport
{
    public static string Line(DesktopHost host)
    {
        var t = host.Textures;
        return $"memory: {t.Count} textures, {Mib(t.Bytes):F1} MiB of pictures; peak RSS {Mib(PeakResidentBytes()):F1} MiB; " +
               $"managed heap {Mib(GC.GetTotalMemory(false)):F1} MiB";
    }

    static double Mib(long bytes) => bytes / (1024.0 * 1024.0);

    /// <summary>The largest resident size the process has had, from the kernel's status file (0 where there is none).</summary>
    static long PeakResidentBytes()
    {
        const string file = "/proc/self/status";
        if (!File.Exists(file)) return 0;
        foreach (var line in File.ReadLines(file))
        {
            if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
            var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
            return long.TryParse(kb, out var v) ? v * 1024 : 0;
        }
        return 0;
    }
}
