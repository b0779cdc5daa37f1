using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// The window library's event queue as the host's sleep needs it: waiting until an event comes (input, the
/// window uncovered or resized) or a time is up, waking that wait from another thread, and the window events the
/// framework does not pass on (uncovered, minimised). Where the library cannot be reached,
/// <see cref="Installed"/> stays false and the host sleeps in short steps instead.
/// </summary>
public static class SdlEvents
{
    const uint QuitEvent = 0x100, WindowEvent = 0x200, UserEvent = 0x8000;
    // SDL_WindowEvent: type u32 @0, timestamp u32 @4, windowID u32 @8, event u8 @12.
    const int WindowEventIdOffset = 12;
    const byte Shown = 1, Hidden = 2, Exposed = 3, Minimized = 7, Maximized = 8, Restored = 9, Close = 14;
    // SDL_Event is a union of 56 bytes.
    const int EventSize = 56;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void AddEventWatch(EventFilter filter, IntPtr userdata);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int WaitEventTimeout(IntPtr sdlEvent, int timeoutMs);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int PushEvent(IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int NumJoysticks();

    // Held for the life of the process: the library keeps calling it.
    static readonly EventFilter s_filter = OnEvent;
    static WaitEventTimeout? s_wait;
    static PushEvent? s_push;
    static NumJoysticks? s_joysticks;
    // A user event, made once: pushing it from any thread ends a wait.
    static IntPtr s_wakeEvent;
    static int s_exposed, s_hidden, s_quit;

    public static bool Installed { get; private set; }

    /// <summary>Starts watching the window events; call once the window exists. Safe to call again.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!SdlLibrary.TryGet<AddEventWatch>("SDL_AddEventWatch", out var add)
            || !SdlLibrary.TryGet<WaitEventTimeout>("SDL_WaitEventTimeout", out var wait)
            || !SdlLibrary.TryGet<PushEvent>("SDL_PushEvent", out var push)) return false;
        (s_wait, s_push) = (wait, push);
        s_joysticks = SdlLibrary.TryGet<NumJoysticks>("SDL_NumJoysticks", out var joysticks) ? joysticks : null;
        s_wakeEvent = Marshal.AllocHGlobal(EventSize);
        for (int i = 0; i < EventSize; i += 4) Marshal.WriteInt32(s_wakeEvent, i, 0);
        Marshal.WriteInt32(s_wakeEvent, 0, (int)UserEvent);
        add(s_filter, IntPtr.Zero);
        Installed = true;
        return true;
    }

    /// <summary>
    /// Sleeps until an event is queued (it stays queued for the framework to read) or <paramref name="timeoutMs"/>
    /// milliseconds have passed; a negative time waits for an event however long it takes.
    /// </summary>
    public static void Wait(int timeoutMs)
    {
        // Without the library nothing can end a sleep early, and with a gamepad connected the library waits by
        // looking every millisecond: short sleeps instead keep input prompt at a twentieth of the cost. (Clicks
        // are never lost either way: they are taken as the library reports them.)
        if (s_wait == null || s_joysticks?.Invoke() > 0) { Thread.Sleep(timeoutMs < 0 ? 50 : Math.Min(timeoutMs, 50)); return; }
        s_wait(IntPtr.Zero, timeoutMs);
    }

    /// <summary>Ends a <see cref="Wait"/> in progress, or the next one; safe from any thread.</summary>
    public static void Wake()
    {
        if (s_push != null) s_push(s_wakeEvent);
    }

    /// <summary>Whether the window was uncovered (its picture must be drawn again) since the last call.</summary>
    public static bool TakeExposed() => Interlocked.Exchange(ref s_exposed, 0) != 0;

    /// <summary>Whether the window is minimised or hidden: nothing of it is seen or heard.</summary>
    public static bool IsHidden => Volatile.Read(ref s_hidden) != 0;

    /// <summary>
    /// Whether the library was asked to quit (the window closed, a termination signal). The framework ends its
    /// loop after the frame in which it read that event, so the host must not sleep in that frame.
    /// </summary>
    public static bool QuitSeen => Volatile.Read(ref s_quit) != 0;

    static int OnEvent(IntPtr userdata, IntPtr e)
    {
        uint type = (uint)Marshal.ReadInt32(e);
        if (type == QuitEvent) Volatile.Write(ref s_quit, 1);
        if (type != WindowEvent) return 1;
        switch (Marshal.ReadByte(e, WindowEventIdOffset))
        {
            case Exposed: Volatile.Write(ref s_exposed, 1); break;
            case Close: Volatile.Write(ref s_quit, 1); break;
            case Minimized or Hidden: Volatile.Write(ref s_hidden, 1); break;
            case Restored or Shown or Maximized: Volatile.Write(ref s_hidden, 0); Volatile.Write(ref s_exposed, 1); break;
        }
        return 1;
    }
}
