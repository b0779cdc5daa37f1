using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>The connected displays as the window library sees them. Empty where the library cannot be reached.</summary>
public static class SdlDisplays
{
    [StructLayout(LayoutKind.Sequential)]
    struct Rect { public int X, Y, W, H; }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int Count();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int Bounds(int index, out Rect rect);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate uint GlobalMouse(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void WindowSize(IntPtr window, int w, int h);

    /// <summary>Sets the smallest client size the player can drag the window to.</summary>
    public static void SetMinimumSize(IntPtr window, int width, int height)
    {
        if (window != IntPtr.Zero && SdlLibrary.TryGet<WindowSize>("SDL_SetWindowMinimumSize", out var set)) set(window, width, height);
    }

    /// <summary>Each display's usable area: the screen without its panels and task bars (all of it where the system does not tell).</summary>
    public static List<ScreenRect> UsableAreas()
    {
        var areas = new List<ScreenRect>();
        if (!SdlLibrary.TryGet<Count>("SDL_GetNumVideoDisplays", out var count) || !SdlLibrary.TryGet<Bounds>("SDL_GetDisplayBounds", out var whole))
            return areas;
        SdlLibrary.TryGet<Bounds>("SDL_GetDisplayUsableBounds", out var usable);
        for (int i = 0, n = count(); i < n; i++)
        {
            if ((usable == null || usable(i, out var r) != 0 || r.W <= 0 || r.H <= 0) && whole(i, out r) != 0) continue;
            areas.Add(new ScreenRect(r.X, r.Y, r.W, r.H));
        }
        return areas;
    }

    /// <summary>The index of the area under the mouse pointer, or 0.</summary>
    public static int UnderMouse(IReadOnlyList<ScreenRect> areas)
    {
        if (!SdlLibrary.TryGet<GlobalMouse>("SDL_GetGlobalMouseState", out var mouse)) return 0;
        mouse(out int x, out int y);
        for (int i = 0; i < areas.Count; i++)
            if (x >= areas[i].X && x < areas[i].Right && y >= areas[i].Y && y < areas[i].Bottom) return i;
        return 0;
    }
}
