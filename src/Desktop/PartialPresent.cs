using System.Runtime.InteropServices;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace PantryPile.Desktop;

/// <summary>
/// Shows only the part of the window's buffer that changed, where the driver can: GLX's
/// <c>GLX_MESA_copy_sub_buffer</c> copies a rectangle of the back buffer to the window and leaves the back
/// buffer as it is. Instead of swapping, the host copies each frame's damage, so the back buffer keeps the whole
/// frame from one frame to the next and a frame that changed a clock's digits costs those digits, not a window's
/// worth of copying twice over (from the kept frame into the back buffer, then to the screen). A swap leaves the
/// back buffer undefined, so without the extension (another window system, a driver without it) the host swaps.
/// </summary>
public sealed unsafe class PartialPresent
{
    const int GlxScreen = 0x800C;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetProcAddress(IntPtr name);

    readonly delegate* unmanaged<IntPtr> _currentDisplay, _currentDrawable;
    readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copySubBuffer;

    PartialPresent(IntPtr currentDisplay, IntPtr currentDrawable, IntPtr copySubBuffer)
    {
        _currentDisplay = (delegate* unmanaged<IntPtr>)currentDisplay;
        _currentDrawable = (delegate* unmanaged<IntPtr>)currentDrawable;
        _copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copySubBuffer;
    }

    /// <summary>
    /// The partial present for the window's current GL context (called on the thread that draws), or null when
    /// the context is not a GLX one or its driver lacks the extension.
    /// </summary>
    public static PartialPresent? ForCurrentContext()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PANTRY_SWAP_PRESENT") == "1") return null;
        if (!SdlLibrary.TryGet<GetProcAddress>("SDL_GL_GetProcAddress", out var getProc)) return null;
        IntPtr Proc(string name)
        {
            var n = Marshal.StringToCoTaskMemUTF8(name);
            try { return getProc(n); }
            finally { Marshal.FreeCoTaskMem(n); }
        }
        var currentContext = Proc("glXGetCurrentContext");
        var currentDisplay = Proc("glXGetCurrentDisplay");
        var currentDrawable = Proc("glXGetCurrentDrawable");
        var queryContext = Proc("glXQueryContext");
        var extensions = Proc("glXQueryExtensionsString");
        var copy = Proc("glXCopySubBufferMESA");
        if (currentContext == 0 || currentDisplay == 0 || currentDrawable == 0 || queryContext == 0 || extensions == 0 || copy == 0) return null;
        // An EGL context (SDL on Wayland, or told to use EGL) leaves GLX without a current context.
        var context = ((delegate* unmanaged<IntPtr>)currentContext)();
        var display = ((delegate* unmanaged<IntPtr>)currentDisplay)();
        var drawable = ((delegate* unmanaged<IntPtr>)currentDrawable)();
        if (context == 0 || display == 0 || drawable == 0) return null;
        int screen = 0;
        if (((delegate* unmanaged<IntPtr, IntPtr, int, int*, int>)queryContext)(display, context, GlxScreen, &screen) != 0) return null;
        // Every GLX name has an address; only the extension string says the driver carries it out.
        var list = Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr, int, IntPtr>)extensions)(display, screen));
        if (list == null || !list.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
        return new PartialPresent(currentDisplay, currentDrawable, copy);
    }

    /// <summary>
    /// Shows <paramref name="rect"/> (window pixels, y down) of the back buffer in a window
    /// <paramref name="windowHeight"/> pixels high. The copy flushes what was drawn first.
    /// </summary>
    public void Present(Rectangle rect, int windowHeight)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // Asked each time: the window's drawable is the context's, whatever the window library did to it meanwhile.
        var display = _currentDisplay();
        var drawable = _currentDrawable();
        if (display == 0 || drawable == 0) return;
        // GL counts rows from the bottom.
        _copySubBuffer(display, drawable, rect.X, windowHeight - rect.Bottom, rect.Width, rect.Height);
    }
}
