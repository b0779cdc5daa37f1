using PantryPile.Engine;
using PantryPile.Game.Scenes;

namespace PantryPile.Desktop;

public static class Program
{
    public const string AlreadyRunning = "Pantry Pile is already running on this data folder ({0}); its window is brought to the front.";

    public static int Main()
    {
        Allocator.KeepSmall();
        QuitSignals.StopIgnoringInterrupt();
        var folder = FilePreferenceStore.UserFolder();
        // One game writes a data folder at a time: a second one would write over the first one's progress.
        var taken = DataFolderLock.TryTake(folder, out var held);
        if (taken == DataFolderLock.Outcome.HeldElsewhere)
        {
            DataFolderLock.AskToRaise(folder);
            Console.Error.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, AlreadyRunning, folder));
            return 0;
        }
        using var folderLock = held;
        var log = new Log();
        if (taken == DataFolderLock.Outcome.Unavailable) log.Info($"Data folder: {folder} cannot be locked; another start on it would not be noticed");
        var runtime = HostSetup.CreateRuntime(FilePreferenceStore.InFolder(folder, log), log);
        GameSetup.Register(runtime);
        runtime.LoadScene(GameSetup.FirstScene);
        using var host = new DesktopHost(runtime);
        using var signals = new QuitSignals(host.RequestClose);
        folderLock?.WatchRaise(host.RequestRaise);
        StartupTimes.Watch(host, Environment.GetEnvironmentVariable(HostSetup.LaunchTimeSwitch));
        host.Run();
        return 0;
    }
}
