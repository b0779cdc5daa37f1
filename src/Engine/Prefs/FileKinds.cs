using System.Runtime.InteropServices;

namespace PantryPile.Engine.Prefs;

/// <summary>
/// What a path names (after symbolic links), told without opening it: opening a named pipe for reading waits for
/// a writer.
/// </summary>
public enum FileKind { Missing, Regular, Folder, Other }

/// <summary>
/// The few file-system calls the preference store needs that .NET does not offer: the kind of a path without
/// opening it, and flushing a folder so that a rename in it survives a power cut. On Linux they call the C
/// library; elsewhere the kind comes from the file attributes (which cannot tell a pipe from a file) and a
/// folder flush is left to the file system.
/// </summary>
public static class FileKinds
{
    const int AtCurrentFolder = -100, StatxType = 0x1;
    const int ModeTypeMask = 0xF000, ModeRegular = 0x8000, ModeFolder = 0x4000;
    const int OpenReadOnly = 0, OpenFolder = 0x10000, OpenCloseOnExec = 0x80000;

    static bool s_native = OperatingSystem.IsLinux();

    public static FileKind Of(string path)
    {
        if (s_native)
        {
            try
            {
                // struct statx is the same on every Linux architecture: stx_mode is the 16 bits at byte 28.
                var buffer = new byte[256];
                if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
                    // ENOENT, or ENOTDIR when a folder on the way is a file: nothing is there.
                    return Marshal.GetLastPInvokeError() is 2 or 20 ? FileKind.Missing : FileKind.Other;
                int mode = BitConverter.ToUInt16(buffer, 28) & ModeTypeMask;
                return mode == ModeRegular ? FileKind.Regular : mode == ModeFolder ? FileKind.Folder : FileKind.Other;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                s_native = false;
            }
        }
        try
        {
            if (Directory.Exists(path)) return FileKind.Folder;
            return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileKind.Other;
        }
    }

    /// <summary>Flushes a folder's entries to the disk; false when that could not be done.</summary>
    public static bool FlushFolder(string folder)
    {
        if (!s_native) return true;
        try
        {
            int fd = open(folder, OpenReadOnly | OpenFolder | OpenCloseOnExec);
            if (fd < 0) return false;
            bool ok = fsync(fd) == 0;
            close(fd);
            return ok;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_native = false;
            return true;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc")]
    static extern int close(int fd);
}
