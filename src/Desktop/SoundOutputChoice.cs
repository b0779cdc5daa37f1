using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// Keeps the sound library off an ALSA default device that only discards what it is sent (an ALSA "null"
/// device, as machines without a sound card are often given). That device takes sound as fast as it is
/// mixed, so the library's mixer would run flat out and keep a core busy for a game nobody can hear. Before
/// the library loads, ALSA itself is asked what its default device is (it reads the same configuration the
/// library's ALSA output would: the system's, the user's, or the one ALSA_CONFIG_PATH names); when it is a null
/// device, the library is told to try the sound servers only (PipeWire, PulseAudio, JACK), and else its own null
/// output, which keeps time. (Its other outputs would not do: OSS always starts and then finds no device, which
/// leaves the game with no output at all, and PortAudio plays through ALSA.)
/// </summary>
public static class SoundOutputChoice
{
    /// <summary>The sound library's list of outputs to try.</summary>
    public const string DriversVariable = "ALSOFT_DRIVERS";
    /// <summary>The sound servers in the library's own order, then its null output.</summary>
    public const string ServersThenNull = "pipewire,pulse,jack,null";
    public const string AvoidedLine = "Audio: ALSA's default device discards sound without keeping time; using another output";

    /// <summary>
    /// The output list to give the library, or null to leave its choice alone: on Linux, when the player has not
    /// chosen one and ALSA's default device is a null device.
    /// </summary>
    public static string? Choose(bool isLinux, string? drivers, Func<bool> alsaDefaultIsNull) =>
        isLinux && string.IsNullOrEmpty(drivers) && alsaDefaultIsNull() ? ServersThenNull : null;

    /// <summary>Applies <see cref="Choose"/> to this process; call before the sound library loads. True when it steered.</summary>
    public static bool Apply(Engine.Core.Log log)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var variable = Marshal.StringToCoTaskMemUTF8(DriversVariable);
        try
        {
            var drivers = Choose(true, Marshal.PtrToStringUTF8(getenv(variable)), AlsaDefaultIsNull);
            if (drivers == null) return false;
            // The library reads the process's own environment (the runtime keeps a copy of its own that it never sees).
            var value = Marshal.StringToCoTaskMemUTF8(drivers);
            try { if (setenv(variable, value, 0) != 0) return false; }
            finally { Marshal.FreeCoTaskMem(value); }
            log.Info(AvoidedLine);
            return true;
        }
        finally { Marshal.FreeCoTaskMem(variable); }
    }

    /// <summary>Whether ALSA's default playback device opens as a null device; false when ALSA is missing or the device does not open.</summary>
    public static bool AlsaDefaultIsNull()
    {
        // Left loaded: the sound library's ALSA output loads the same library next.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)
            || !NativeLibrary.TryGetExport(lib, "snd_pcm_open", out var open)
            || !NativeLibrary.TryGetExport(lib, "snd_pcm_type", out var type)
            || !NativeLibrary.TryGetExport(lib, "snd_pcm_type_name", out var typeName)
            || !NativeLibrary.TryGetExport(lib, "snd_pcm_close", out var close)) return false;
        var name = Marshal.StringToCoTaskMemUTF8("default");
        // On a machine without a sound card the default device does not open, which ALSA would print to the
        // terminal; the sound library's own attempt says so next anyway.
        NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setErrorHandler);
        var setHandler = setErrorHandler == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(setErrorHandler);
        setHandler?.Invoke(Marshal.GetFunctionPointerForDelegate(s_quiet));
        int opened;
        IntPtr pcm;
        // Opened without blocking: a device busy elsewhere answers at once (and is then no null device).
        try { opened = Marshal.GetDelegateForFunctionPointer<PcmOpen>(open)(out pcm, name, PlaybackStream, NonBlocking); }
        finally
        {
            Marshal.FreeCoTaskMem(name);
            // Back to ALSA's own reporting, unless the game keeps it quiet for good.
            if (AlsaErrors.IsSilenced) AlsaErrors.Silence();
            else setHandler?.Invoke(IntPtr.Zero);
        }
        if (opened != 0 || pcm == IntPtr.Zero) return false;
        try
        {
            int kind = Marshal.GetDelegateForFunctionPointer<PcmType>(type)(pcm);
            return Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<PcmTypeName>(typeName)(kind)) == "NULL";
        }
        finally { Marshal.GetDelegateForFunctionPointer<PcmClose>(close)(pcm); }
    }

    const int PlaybackStream = 0, NonBlocking = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int PcmOpen(out IntPtr pcm, IntPtr name, int stream, int mode);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int PcmType(IntPtr pcm);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr PcmTypeName(int type);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int PcmClose(IntPtr pcm);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int SetErrorHandler(IntPtr handler);
    // ALSA's error handler takes a format and its arguments after these; this one reads none of them.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);
    static readonly ErrorHandler s_quiet = (_, _, _, _, _) => { };

    [DllImport("libc")] static extern IntPtr getenv(IntPtr name);
    [DllImport("libc")] static extern int setenv(IntPtr name, IntPtr value, int overwrite);
}
