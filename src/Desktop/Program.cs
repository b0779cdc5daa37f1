using PantryPile.Game.Scenes;

namespace PantryPile.Desktop;

public static class Program
{
    public static void Main()
    {
        Allocator.KeepSmall();
        var runtime = HostSetup.CreateRuntime();
        GameSetup.Register(runtime);
        runtime.LoadScene(GameSetup.FirstScene);
        using var host = new DesktopHost(runtime);
        StartupTimes.Watch(host, Environment.GetEnvironmentVariable(HostSetup.LaunchTimeSwitch));
        using var stats = FrameStats.Install(host);
        host.Run();
    }
}
