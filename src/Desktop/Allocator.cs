using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// How the C library's allocator hands memory back. Decoded pictures, the software renderer's textures and the
/// sound library's buffers are large blocks that live briefly; by default glibc raises its threshold for giving a
/// block its own mapping each time such a block is freed, so that later ones come from the heap, which does not
/// shrink, and the game keeps tens of megabytes it no longer uses. A fixed threshold (and two arenas instead of
/// one per core) returns them to the system when they are freed.
/// </summary>
static class Allocator
{
    const int MmapThreshold = -3, ArenaMax = -8;
    const int OwnMappingFromBytes = 128 * 1024;

    /// <summary>Sets the allocator up on Linux with glibc; elsewhere, or where the call is missing, does nothing.</summary>
    public static void KeepSmall()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MmapThreshold, OwnMappingFromBytes);
            mallopt(ArenaMax, 2);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl): it maps large blocks of its own accord.
        }
    }

    [DllImport("libc")]
    static extern int mallopt(int param, int value);
}
