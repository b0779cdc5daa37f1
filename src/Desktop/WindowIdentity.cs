using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// What ties the game's window to its installed desktop entry: the window class (X11's WM_CLASS, Wayland's
/// app id), which docks and switchers match against the entry's StartupWMClass, and the window's own icon, from
/// the same art as the installed icons (content/app/).
/// </summary>
public static class WindowIdentity
{
    /// <summary>The application id: the desktop entry's and the metadata's name, and the window class.</summary>
    public const string AppId = "example.pantrypile.PantryPile";
    /// <summary>The icon the window shows, beside the game's pictures; the installed icons are its siblings.</summary>
    public const string IconPath = "app/pantry-pile-64.png";

    [DllImport("libc")] static extern int setenv(IntPtr name, IntPtr value, int overwrite);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr CreateSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void SetWindowIcon(IntPtr window, IntPtr surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void FreeSurface(IntPtr surface);

    // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory on a little-endian machine (SDL_PIXELFORMAT_RGBA32).
    const uint Abgr8888 = 0x16762004, Rgba8888 = 0x16462004;

    /// <summary>
    /// Names the window's class; call before the window library starts (it reads the class once, from the
    /// process's environment, as its video starts). A class the player set in the environment is kept.
    /// </summary>
    public static void NameWindowClass()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        var value = Marshal.StringToCoTaskMemUTF8(AppId);
        try
        {
            foreach (var variable in (ReadOnlySpan<string>)["SDL_VIDEO_X11_WMCLASS", "SDL_VIDEO_WAYLAND_WMCLASS"])
            {
                // The library reads the process's own environment (the runtime keeps a copy of its own that it never sees).
                var name = Marshal.StringToCoTaskMemUTF8(variable);
                try { setenv(name, value, 0); }
                finally { Marshal.FreeCoTaskMem(name); }
            }
        }
        finally { Marshal.FreeCoTaskMem(value); }
    }

    /// <summary>
    /// Gives the host's window its icon as its first frame begins: the framework makes the window itself only as
    /// it starts running.
    /// </summary>
    public static void SetIconOnStart(DesktopHost host)
    {
        void OnStep(DesktopHost h)
        {
            h.BeforeStep -= OnStep;
            if (!SetIcon(h.Window.Handle, h.Runtime.Resources.ContentRoot)) h.Runtime.Log.Warning($"Window: no icon ({IconPath} could not be used)");
        }
        host.BeforeStep += OnStep;
    }

    /// <summary>Gives the window (the window library's handle) its icon from the content folder; false when it could not.</summary>
    public static bool SetIcon(IntPtr window, string? contentRoot)
    {
        if (window == IntPtr.Zero || contentRoot == null) return false;
        var path = Path.Combine(contentRoot, IconPath);
        if (!File.Exists(path)
            || !SdlLibrary.TryGet<CreateSurfaceFrom>("SDL_CreateRGBSurfaceWithFormatFrom", out var create)
            || !SdlLibrary.TryGet<SetWindowIcon>("SDL_SetWindowIcon", out var setIcon)
            || !SdlLibrary.TryGet<FreeSurface>("SDL_FreeSurface", out var free)) return false;
        PixelBuffer pixels;
        int width, height;
        try { pixels = PngDecoder.Decode(File.ReadAllBytes(path), out width, out height); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException) { return false; }
        using (pixels)
        {
            unsafe
            {
                fixed (byte* p = pixels.Span)
                {
                    var surface = create((IntPtr)p, width, height, 32, width * 4, BitConverter.IsLittleEndian ? Abgr8888 : Rgba8888);
                    if (surface == IntPtr.Zero) return false;
                    // The library copies the pixels into the window's icon.
                    setIcon(window, surface);
                    free(surface);
                }
            }
        }
        return true;
    }
}
