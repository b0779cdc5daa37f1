using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// The few things of the sound library the framework does not pass on: pausing the output device as a whole
/// (its mixer stops, so a game that sounds nothing costs nothing) and the device's clock (how much sound it has
/// mixed, to tell an output that keeps time from one that runs ahead of it). Reached through the library the
/// framework has loaded; where it or the extension is missing, <see cref="CanPause"/> and
/// <see cref="TryReadClock"/> say so and the callers do without.
/// </summary>
sealed class OpenAlOutput
{
    const int DeviceClock = 0x1600;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetCurrentContext();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetContextsDevice(IntPtr context);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate byte IsExtensionPresent(IntPtr device, IntPtr name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void DeviceCall(IntPtr device);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void GetInteger64(IntPtr device, int parameter, int size, out long value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetString(IntPtr device, int parameter);
    const int DeviceSpecifier = 0x1005;

    readonly IntPtr _device;

    /// <summary>The output device's name as the sound library gives it ("OpenAL Soft on …", "No Output").</summary>
    public readonly string? DeviceName;
    readonly DeviceCall? _pause, _resume;
    readonly GetInteger64? _getInteger64;

    OpenAlOutput(IntPtr lib, IntPtr device)
    {
        _device = device;
        var isExtensionPresent = Get<IsExtensionPresent>(lib, "alcIsExtensionPresent");
        bool Has(string extension)
        {
            if (isExtensionPresent == null) return false;
            var name = Marshal.StringToCoTaskMemUTF8(extension);
            try { return isExtensionPresent(device, name) != 0; }
            finally { Marshal.FreeCoTaskMem(name); }
        }
        if (Has("ALC_SOFT_pause_device"))
        {
            _pause = Get<DeviceCall>(lib, "alcDevicePauseSOFT");
            _resume = Get<DeviceCall>(lib, "alcDeviceResumeSOFT");
        }
        var name = Get<GetString>(lib, "alcGetString")?.Invoke(device, DeviceSpecifier) ?? IntPtr.Zero;
        if (name != IntPtr.Zero) DeviceName = Marshal.PtrToStringUTF8(name);
        if (Has("ALC_SOFT_device_clock")) _getInteger64 = Get<GetInteger64>(lib, "alcGetInteger64vSOFT");
    }

    /// <summary>The device of the framework's current sound context, or null when there is none to reach.</summary>
    public static OpenAlOutput? Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["soft_oal.dll", "OpenAL32.dll"]
            : OperatingSystem.IsMacOS() ? ["libopenal.1.dylib", "libopenal.dylib"]
            : ["libopenal.so.1", "libopenal.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, typeof(OpenAlOutput).Assembly, null, out var lib)) continue;
            var context = Get<GetCurrentContext>(lib, "alcGetCurrentContext")?.Invoke() ?? IntPtr.Zero;
            var device = context == IntPtr.Zero ? IntPtr.Zero : Get<GetContextsDevice>(lib, "alcGetContextsDevice")?.Invoke(context) ?? IntPtr.Zero;
            if (device != IntPtr.Zero) return new OpenAlOutput(lib, device);
        }
        return null;
    }

    static T? Get<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var address) ? Marshal.GetDelegateForFunctionPointer<T>(address) : null;

    public bool CanPause => _pause != null && _resume != null;

    /// <summary>Stops the device's mixing; every source keeps its place until <see cref="Resume"/>.</summary>
    public void Pause() => _pause?.Invoke(_device);

    public void Resume() => _resume?.Invoke(_device);

    /// <summary>Nanoseconds of sound the device has mixed since it opened.</summary>
    public bool TryReadClock(out long nanoseconds)
    {
        nanoseconds = 0;
        if (_getInteger64 == null) return false;
        _getInteger64(_device, DeviceClock, 1, out nanoseconds);
        return true;
    }
}
