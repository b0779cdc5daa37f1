using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>The window library's calls on a window that the framework does not offer: bringing it to the front.</summary>
static class SdlWindows
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void WindowCall(IntPtr window);

    static readonly Lazy<(WindowCall? Restore, WindowCall? Raise)> s_calls = new(() =>
        (SdlLibrary.TryGet<WindowCall>("SDL_RestoreWindow", out var restore) ? restore : null,
         SdlLibrary.TryGet<WindowCall>("SDL_RaiseWindow", out var raise) ? raise : null));

    /// <summary>Restores the window when it is minimised and asks the desktop to raise it and give it the keyboard.</summary>
    public static void Raise(IntPtr window)
    {
        if (window == IntPtr.Zero) return;
        var (restore, raise) = s_calls.Value;
        restore?.Invoke(window);
        raise?.Invoke(window);
    }
}
