using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace PantryPile.Desktop;

/// <summary>
/// The first lines of the log, what anyone reading a report needs first: the version, the build, the system, and
/// once the window is up, the graphics renderer, the screen and the window. (The sound output's line comes from
/// the audio device as it opens.)
/// </summary>
public static class StartupReport
{
    const int GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetProcAddress(IntPtr name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GlGetString(int name);

    /// <summary>"Pantry Pile 1.0.0 (native build) on Linux 6.1.0 (Debian GNU/Linux 12), x64".</summary>
    public static string FirstLine() =>
        $"Pantry Pile {BuildInfo.Version} ({BuildInfo.Kind} build) on {RuntimeInformation.OSDescription}, {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}";

    /// <summary>Logs the window's lines once its first frame has been drawn (the graphics context is current then).</summary>
    public static void Watch(DesktopHost host)
    {
        void OnDrawn(DesktopHost h)
        {
            h.Drawn -= OnDrawn;
            var log = h.Runtime.Log;
            log.Info($"Graphics: {Renderer()}");
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            var window = h.Window.ClientBounds;
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Screen: {mode.Width}x{mode.Height}; window {window.Width}x{window.Height} at {window.X},{window.Y}"));
        }
        host.Drawn += OnDrawn;
    }

    /// <summary>"llvmpipe (LLVM 15.0.6, 256 bits), OpenGL 4.5 (Compatibility Profile) Mesa 22.3.6, by Mesa".</summary>
    static string Renderer()
    {
        if (!SdlLibrary.TryGet<GetProcAddress>("SDL_GL_GetProcAddress", out var getProc)) return "unknown renderer";
        var name = Marshal.StringToCoTaskMemUTF8("glGetString");
        IntPtr address;
        try { address = getProc(name); }
        finally { Marshal.FreeCoTaskMem(name); }
        if (address == IntPtr.Zero) return "unknown renderer";
        var getString = Marshal.GetDelegateForFunctionPointer<GlGetString>(address);
        string? Read(int what) => getString(what) is var p && p != IntPtr.Zero ? Marshal.PtrToStringUTF8(p) : null;
        return $"{Read(GlRenderer) ?? "unknown renderer"}, OpenGL {Read(GlVersion) ?? "?"}, by {Read(GlVendor) ?? "?"}";
    }
}
