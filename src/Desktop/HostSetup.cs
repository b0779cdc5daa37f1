using PantryPile.Engine;
using PantryPile.Platform;

namespace PantryPile.Desktop;

/// <summary>Makes the runtime the desktop game runs on: its content, preferences, sound output, log and device services.</summary>
public static class HostSetup
{
    /// <summary>
    /// The content folder: the copy beside the executable, else the nearest "content" folder above the
    /// executable or the working folder (running from a source checkout).
    /// </summary>
    public static string? FindContentRoot() =>
        Resources.FindContentRoot(AppContext.BaseDirectory) ?? Resources.FindContentRoot(Environment.CurrentDirectory);

    /// <param name="prefs">The preference store; the player's own file when null.</param>
    /// <param name="silentAudio">Plays silently without opening the sound output.</param>
    public static Runtime CreateRuntime(IPreferenceStore? prefs = null, Log? log = null, bool silentAudio = false)
    {
        log ??= new Log();
        var root = FindContentRoot();
        if (root == null) log.Info("Content: no content folder beside the game or above it; pictures and sounds are missing");
        var audio = new MonoGameAudioDevice(log, silentAudio);
        var runtime = new Runtime(new Resources(root), prefs ?? FilePreferenceStore.ForUser(), audio, log);
        InstallDeviceServices(runtime);
        return runtime;
    }

    /// <summary>The desktop's device services.</summary>
    public static void InstallDeviceServices(Runtime runtime)
    {
        // A desktop has no vibration motor of its own; a connected gamepad rumbles instead.
        runtime.SetService<IVibration>(new GamepadVibration());
    }
}
