using PantryPile.Game.Scenes;

namespace PantryPile.Desktop;

public static class Program
{
    public static void Main()
    {
        StartupTimes.Stage("main");
        Allocator.KeepSmall();
        var runtime = HostSetup.CreateRuntime();
        GameSetup.Register(runtime);
        runtime.LoadScene(GameSetup.FirstScene);
        StartupTimes.Stage("scene built");
        using var host = new DesktopHost(runtime);
        StartupTimes.Stage("window made");
        StartupTimes.Watch(host, Environment.GetEnvironmentVariable(HostSetup.LaunchTimeSwitch));
        using var stats = FrameStats.Install(host);
        host.Run();
    }
}
