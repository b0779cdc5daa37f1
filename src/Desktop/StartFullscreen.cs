using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// The command line's choice of fullscreen or window (<see cref="HostOptions.StartFullscreen"/>), made once the
/// window is on the screen and the host has put it in its place (the second frame): fullscreen is the desktop's
/// own size without a border, so that nothing on the screen changes mode.
/// </summary>
public static class StartFullscreen
{
    const uint FullscreenDesktop = 0x1001;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int SetWindowFullscreen(IntPtr window, uint flags);

    public static void Apply(DesktopHost host)
    {
        if (host.Options.StartFullscreen is not bool on) return;
        void OnStep(DesktopHost h)
        {
            if (h.FramesStepped < 3) return;
            h.BeforeStep -= OnStep;
            if (SdlLibrary.TryGet<SetWindowFullscreen>("SDL_SetWindowFullscreen", out var set) && set(h.Window.Handle, on ? FullscreenDesktop : 0) == 0) return;
            h.Runtime.Log.Warning(on ? "Window: fullscreen is not available; playing in a window" : "Window: the window could not leave fullscreen");
        }
        host.BeforeStep += OnStep;
    }
}
