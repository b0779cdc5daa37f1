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
        if (root == null) log.Error("Content: no content folder beside the game or above it; pictures and sounds are missing");
        var audio = new MonoGameAudioDevice(log, silentAudio);
        var runtime = new Runtime(new Resources(root), prefs ?? FilePreferenceStore.ForUser(log), audio, log);
        InstallDeviceServices(runtime);
        return runtime;
    }

    /// <summary>
    /// The environment switch that makes the game fail on purpose, to see its crash report: "frame" throws in a
    /// frame on the main thread shortly after the window shows, "thread" on a thread of its own.
    /// </summary>
    public const string FaultSwitch = "PANTRY_FAULT";

    /// <summary>The environment switch that chooses how the desktop's house ads behave (see <see cref="DesktopAds.ParseMode"/>).</summary>
    public const string AdsSwitch = "PANTRY_ADS";

    /// <summary>
    /// The environment variable a launcher sets to the Unix time in microseconds at which it started the game, so
    /// that the start-up times on the log count from there (see <see cref="StartupTimes"/>).
    /// </summary>
    public const string LaunchTimeSwitch = "PANTRY_LAUNCH_TIME";

    /// <summary>
    /// The desktop's device services, every one the game asks for: the house ads (switched by
    /// <see cref="AdsSwitch"/>), the browser, vibration, notifications and purchasing.
    /// </summary>
    /// <param name="environment">Reads an environment variable; the process's own by default.</param>
    public static void InstallDeviceServices(Runtime runtime, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        runtime.SetService<IAdsService>(new DesktopAds(runtime, environment(AdsSwitch)));
        runtime.SetService<IUrlOpener>(new DesktopUrlOpener());
        // A desktop has no vibration motor of its own; a connected gamepad rumbles instead.
        runtime.SetService<IVibration>(new GamepadVibration());
        runtime.SetService<INotificationsManager>(FreedesktopNotifications.ForSessionBus(runtime));
        runtime.SetService<IPurchasingService>(new DesktopStore(runtime));
    }
}
