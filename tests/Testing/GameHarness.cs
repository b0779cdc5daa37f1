using PantryPile.Engine;
using PantryPile.Game.Scenes;

namespace PantryPile.Testing;

/// <summary>Builds the real "Main" scene from the real scene data and content, headlessly.</summary>
public static class GameHarness
{
    /// <summary>
    /// A harness running "Main". <paramref name="services"/> installs device-service doubles before the scene is
    /// built; <paramref name="prefs"/> carries a saved profile between runs.
    /// </summary>
    public static Harness StartMain(MemoryPreferenceStore? prefs = null, Action<Runtime>? services = null, int frames = 2)
    {
        var h = new Harness(Harness.ContentResources(), prefs);
        // Background work waits for the test to run it (RunJobs), so that every answer comes at a known frame.
        h.Runtime.JobMode = JobMode.Held;
        services?.Invoke(h.Runtime);
        GameSetup.Register(h.Runtime);
        h.Runtime.LoadScene(MainScene.Name);
        h.Frame(frames);
        return h;
    }
}
