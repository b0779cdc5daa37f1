using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// The window library the framework runs on, for the few things the framework does not pass on (every mouse
/// click, the displays' usable areas). Loaded once; where it cannot be found, every look-up fails and the
/// callers do without.
/// </summary>
static class SdlLibrary
{
    static readonly Lazy<IntPtr> s_handle = new(Load);

    static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, typeof(SdlLibrary).Assembly, null, out var lib)) return lib;
        return IntPtr.Zero;
    }

    /// <summary>The library's function <paramref name="name"/> as a delegate of type <typeparamref name="T"/>.</summary>
    public static bool TryGet<T>(string name, out T function) where T : Delegate
    {
        function = null!;
        var lib = s_handle.Value;
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, name, out var address)) return false;
        function = Marshal.GetDelegateForFunctionPointer<T>(address);
        return true;
    }
}
