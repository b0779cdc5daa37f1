using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// Mouse button presses and releases as the window system reports them, one by one. Reading the mouse's
/// state once a frame loses a click whose press and release both fall between two frames (a quick tap on a
/// touchpad, or any click while the idle window ticks slowly); watching the window library's events does not.
/// Where the library cannot be reached, <see cref="Installed"/> stays false and the caller reads the state.
/// </summary>
public static class SdlMouseButtons
{
    const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    const byte LeftButton = 1;
    // Presses the library makes up from touches; touches are read on their own.
    const uint TouchMouseId = uint.MaxValue;
    // SDL_MouseButtonEvent: type u32 @0, timestamp u32 @4, windowID u32 @8, which u32 @12, button u8 @16,
    // state u8 @17, clicks u8 @18, padding u8 @19, x s32 @20, y s32 @24.
    const int WhichOffset = 12, ButtonOffset = 16, XOffset = 20, YOffset = 24;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void AddEventWatch(EventFilter filter, IntPtr userdata);

    // Held for the life of the process: the library keeps calling it.
    static readonly EventFilter s_filter = OnEvent;
    static readonly Queue<(bool Down, int X, int Y)> s_events = new();
    static readonly object s_lock = new();

    public static bool Installed { get; private set; }

    /// <summary>Starts watching; call once the window exists. Safe to call again.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!SdlLibrary.TryGet<AddEventWatch>("SDL_AddEventWatch", out var add)) return false;
        add(s_filter, IntPtr.Zero);
        Installed = true;
        return true;
    }

    /// <summary>The next left-button change in window coordinates, oldest first.</summary>
    public static bool TryTake(out (bool Down, int X, int Y) change)
    {
        lock (s_lock) return s_events.TryDequeue(out change);
    }

    static int OnEvent(IntPtr userdata, IntPtr e)
    {
        uint type = (uint)Marshal.ReadInt32(e);
        if (type is MouseButtonDown or MouseButtonUp
            && (uint)Marshal.ReadInt32(e, WhichOffset) != TouchMouseId
            && Marshal.ReadByte(e, ButtonOffset) == LeftButton)
        {
            var change = (type == MouseButtonDown, Marshal.ReadInt32(e, XOffset), Marshal.ReadInt32(e, YOffset));
            lock (s_lock) s_events.Enqueue(change);
        }
        return 1;
    }
}
