using PantryPile.Engine;
using PantryPile.Game.Scenes;
using PantryPile.Platform;

namespace PantryPile.Testing;

/// <summary>Builds the real "Main" scene from the real scene data and content, headlessly.</summary>
public static class GameHarness
{
    /// <summary>
    /// A harness running "Main". Every device service is a double (see <see cref="InstallDoubles"/>);
    /// <paramref name="services"/> replaces some of them before the scene is built; <paramref name="prefs"/>
    /// carries a saved profile between runs.
    /// </summary>
    public static Harness StartMain(MemoryPreferenceStore? prefs = null, Action<Runtime>? services = null, int frames = 2)
    {
        var h = Game(prefs, services);
        h.Runtime.LoadScene(MainScene.Name);
        h.Frame(frames);
        return h;
    }

    /// <summary>A harness with the game registered and doubles installed, before any scene is loaded.</summary>
    public static Harness Game(MemoryPreferenceStore? prefs = null, Action<Runtime>? services = null)
    {
        var h = new Harness(Harness.ContentResources(), prefs);
        // Background work waits for the test to run it (RunJobs), so that every answer comes at a known frame.
        h.Runtime.JobMode = JobMode.Held;
        InstallDoubles(h.Runtime);
        services?.Invoke(h.Runtime);
        GameSetup.Register(h.Runtime);
        return h;
    }

    /// <summary>
    /// A double of every device service the game asks for: ads and a store that report only when told, and a
    /// motor, a browser and a notifications manager that record what they are asked.
    /// </summary>
    public static void InstallDoubles(Runtime runtime)
    {
        runtime.SetService<IAdsService>(new FakeAds());
        runtime.SetService<IVibration>(new RecordingVibration());
        runtime.SetService<IUrlOpener>(new RecordingUrlOpener());
        runtime.SetService<INotificationsManager>(new RecordingNotifications());
        runtime.SetService<IPurchasingService>(new FakeStore());
    }
}
