using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>The window library's own message box, which needs no running frame loop: the last word of a game that stopped.</summary>
public static class SdlMessageBox
{
    const uint ErrorFlag = 0x10;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int ShowSimpleMessageBox(uint flags, IntPtr title, IntPtr message, IntPtr window);

    /// <summary>Shows an error box and waits until the player closes it; false where no box could be shown.</summary>
    public static bool ShowError(string title, string message)
    {
        if (!SdlLibrary.TryGet<ShowSimpleMessageBox>("SDL_ShowSimpleMessageBox", out var show)) return false;
        var t = Marshal.StringToCoTaskMemUTF8(title);
        var m = Marshal.StringToCoTaskMemUTF8(message);
        try { return show(ErrorFlag, t, m, IntPtr.Zero) == 0; }
        finally
        {
            Marshal.FreeCoTaskMem(t);
            Marshal.FreeCoTaskMem(m);
        }
    }
}
