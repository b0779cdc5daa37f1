using System.Runtime.InteropServices;

namespace PantryPile.Desktop;

/// <summary>
/// The termination signals a desktop sends a game (SIGTERM at logout or shutdown, SIGINT for Ctrl-C in a terminal,
/// SIGHUP when the terminal goes) end it as its own quit does: the host closes at its next frame, which comes at
/// once, after the last attempt to write what is unsaved. The signal's default action (ending the process where it
/// stands) is cancelled. A shell starts a program it runs in the background with SIGINT ignored, and the runtime
/// then never takes SIGINT; a game window has no use for that, so <see cref="StopIgnoringInterrupt"/>, called first
/// thing at start, sets it back to its default, and the window library, which starts next, takes it and reports it
/// as a quit of the window, which ends the game the same way. A SIGHUP that was set to be ignored (nohup) stays
/// ignored: that was asked for.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();

    const int SigInt = 2;
    static readonly IntPtr SigIgnore = 1, SigDefault = 0;

    public QuitSignals(Action quit)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    quit();
                }));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
    }

    /// <summary>Sets SIGINT back to its default action when the process started with it ignored; call before the window library starts.</summary>
    public static void StopIgnoringInterrupt()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) StopIgnoring(SigInt);
    }

    static void StopIgnoring(int signal)
    {
        try
        {
            // struct sigaction begins with the handler on every C library the game runs on; the rest is not read.
            var old = new byte[512];
            if (sigaction(signal, IntPtr.Zero, old) == 0 && BitConverter.ToInt64(old, 0) == SigIgnore) Signal(signal, SigDefault);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [DllImport("libc")]
    static extern int sigaction(int signal, IntPtr action, byte[] old);

    [DllImport("libc", EntryPoint = "signal")]
    static extern IntPtr Signal(int signal, IntPtr handler);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
