using PantryPile.Engine;
using PantryPile.Game.Scenes;

namespace PantryPile.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(CommandLine.ErrorText(error!));
            return CommandLine.UsageError;
        }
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

        Allocator.KeepSmall();
        Thread.CurrentThread.Name = "the main thread";
        var stateFolder = LogFile.StateFolder();
        using var logFile = new LogFile(stateFolder, Console.Error);
        var log = new Log(logFile);
        log.Info(StartupReport.FirstLine());
        Runtime? runtime = null;
        // The store writes every change through; what a failed write left in memory gets one last try.
        var crash = new CrashReport(stateFolder, log, logFile, () => runtime?.Prefs is not FilePreferenceStore store || store.WritePending());
        crash.Install();
        try
        {
            runtime = HostSetup.CreateRuntime(log: log, dataDir: options.DataDir);
            GameSetup.Register(runtime);
            runtime.LoadScene(GameSetup.FirstScene);
            WindowIdentity.NameWindowClass();
            using var host = new DesktopHost(runtime, new HostOptions { StartFullscreen = options.Fullscreen });
            WindowIdentity.SetIconOnStart(host);
            StartFullscreen.Apply(host);
            StartupTimes.Watch(host, Environment.GetEnvironmentVariable(HostSetup.LaunchTimeSwitch));
            StartupReport.Watch(host);
            InjectedFault.Arm(host, Environment.GetEnvironmentVariable(HostSetup.FaultSwitch));
            host.Run();
        }
        // Reported in the filter, before the stack unwinds: the window is still up behind the message box.
        catch (Exception e) when (Reported(crash, e))
        {
            return 1;
        }
        return 0;
    }

    static bool Reported(CrashReport crash, Exception e)
    {
        crash.Handle(e, Thread.CurrentThread.Name ?? "the main thread");
        return true;
    }
}
