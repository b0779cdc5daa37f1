/*
 * Takes the game from its command line to an exit code. Main first answers the options that need
 * no game, then locks the data folder, opens the log and installs the crash report, and only then
 * builds the runtime, the first scene and the window around them. Control then passes to the
 * host's Run, and an exception from the runtime's creation onward ends in Reported.
 */
using PantryPile.Game.Scenes;

namespace PantryPile.Desktop;

public static class Program
{
    /// <summary>
    /// {0} takes the full path of the data folder.
    /// </summary>
    public const string AlreadyRunning = "Pantry Pile is already running on this data folder ({0}); its window is brought to the front.";

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(CommandLine.ErrorText(error!));
            return CommandLine.UsageError;
        }
        // Help and version return before the lock and the log, so they also answer while a game
        // holds the folder.
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"Pantry Pile {BuildInfo.Version}");
            return 0;
        }

        StartupTimes.Stage("main");
        Allocator.KeepSmall();
        QuitSignals.StopIgnoringInterrupt();
        Thread.CurrentThread.Name = "the main thread";
        // The data folder is settled first: the lock below is taken on the folder the game will play on.
        var folder = options.DataDir != null ? Path.GetFullPath(options.DataDir) : FilePreferenceStore.UserFolder();
        // One game writes a data folder at a time: a second one would write over the first one's progress.
        var taken = DataFolderLock.TryTake(folder, out var held);
        // Leaves before a log is opened, with exit code 0: a second start counts as handled, not
        // failed.
        if (taken == DataFolderLock.Outcome.HeldElsewhere)
        {
            DataFolderLock.AskToRaise(folder);
            Console.Error.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, AlreadyRunning, folder));
            return 0;
        }
        // May be null, which using accepts. Locals are disposed in reverse, so the log closes
        // before the folder is released.
        using var folderLock = held;
        var stateFolder = LogFile.StateFolder();
        using var logFile = new LogFile(stateFolder, Console.Error);
        var log = new Log(logFile);
        log.Info(StartupReport.FirstLine());
        if (taken == DataFolderLock.Outcome.Unavailable) log.Warning($"Data folder: {folder} cannot be locked; another start on it would not be noticed");
        // Declared outside the try because the crash report's callback captures the variable, not
        // its value: a crash before the runtime exists finds null and answers true, with nothing
        // to write.
        Runtime? runtime = null;
        var crash = new CrashReport(stateFolder, log, logFile, () => runtime?.WriteUnsavedProgress() ?? true);
        crash.Install();
        try
        {
            runtime = HostSetup.CreateRuntime(FilePreferenceStore.InFolder(folder, log), log);
            GameSetup.Register(runtime);
            // The language: the player's choice, or the system's on the first start.
            LanguagePreference.choose(runtime, Environment.GetEnvironmentVariable);
            crash.Texts = runtime.Texts;
            runtime.LoadScene(GameSetup.FirstScene);
            StartupTimes.Stage("scene built");
            WindowIdentity.NameWindowClass();
            using var host = new DesktopHost(runtime, new HostOptions { StartFullscreen = options.Fullscreen, Title = runtime.Texts.Get("host.window_title") });
            StartupTimes.Stage("window made");
            using var signals = new QuitSignals(host.RequestClose);
            folderLock?.WatchRaise(host.RequestRaise);
            WindowIdentity.SetIconOnStart(host);
            StartupTimes.Watch(host, Environment.GetEnvironmentVariable(HostSetup.LaunchTimeSwitch));
            StartupReport.Watch(host);
            using var stats = FrameStats.Install(host);
            InjectedFault.Arm(host, Environment.GetEnvironmentVariable(HostSetup.FaultSwitch));
            // Everything that watches the host is attached by now. Afterwards the stats and
            // signals are disposed before the host they were given.
            host.Run();
        }
        // Reported in the filter, before the stack unwinds: the window is still up behind the message box.
        catch (Exception e) when (Reported(crash, e))
        {
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Returns true for every exception, so the filter always selects the catch block and Main
    /// returns 1.
    /// </summary>
    static bool Reported(CrashReport crash, Exception e)
    {
        crash.Handle(e, Thread.CurrentThread.Name ?? "the main thread");
        return true;
    }
}
