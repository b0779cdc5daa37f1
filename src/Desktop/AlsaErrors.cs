using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// Keeps ALSA's own error lines off the terminal. The sound library tries ALSA's devices as it opens, and on a
/// machine without a sound card ALSA prints a line for every one it cannot find ("ALSA lib … cannot find card");
/// the game says in one line of its own log what sound it got. ALSA's error handler is process-wide, and the
/// sound library loads the same ALSA library, so replacing it here before the library opens its output quiets
/// the library's attempts too.
/// </summary>
public static class AlsaErrors
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int SetErrorHandler(IntPtr handler);
    // ALSA's handler takes a format and its arguments after these; this one reads none of them.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    // Held for the life of the process: ALSA keeps calling it.
    static readonly ErrorHandler s_quiet = (_, _, _, _, _) => { };
    static SetErrorHandler? s_set;

    /// <summary>Whether ALSA's lines are silenced now.</summary>
    public static bool IsSilenced { get; private set; }

    /// <summary>Silences ALSA's error lines for the rest of the process; false where there is no ALSA.</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (s_set == null)
        {
            // Left loaded: the sound library's ALSA output loads the same library next.
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)
                || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
            s_set = Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(set);
        }
        IsSilenced = s_set(Marshal.GetFunctionPointerForDelegate(s_quiet)) == 0;
        return IsSilenced;
    }
}
