using System.Numerics;
using PantryPile.Game.Scenes;

namespace PantryPile.Capture;

/// <summary>
/// The scenarios by name. Add one with a line in the table: a name, a summary, what it loads, and optionally a
/// script, e.g.
/// <code>
/// Add(() => Game("level-1", "the first level").WaitFrames(30).Tap("Canvas/Screens/Home/Play").Wait(1.5f));
/// </code>
/// </summary>
public static class Scenarios
{
    static readonly Dictionary<string, Func<Scenario>> s_all = new(StringComparer.Ordinal);

    static Scenarios()
    {
        Add(RenderTestScene.Scenario);
        Add(BenchScene.Scenario);
        Add(FitFixture.Scenario);
        Add(() => new Scenario("empty", "an empty canvas", EmptySetup));
        Add(() => Game("game", "the game's first scene"));
        GameScenarios.Register();
        LoadingScenarios.Register();
    }

    public static void Add(Func<Scenario> make)
    {
        var probe = make();
        s_all[probe.Name] = make;
    }

    public static IEnumerable<string> Names => s_all.Keys.Order(StringComparer.Ordinal);

    public static string Summary(string name) => s_all[name]().Summary;

    /// <summary>A fresh scenario by name, or null when there is none.</summary>
    public static Scenario? Make(string name) => s_all.TryGetValue(name, out var make) ? make() : null;

    /// <summary>A scenario that starts the real game at its first scene; chain script steps onto it.</summary>
    public static Scenario Game(string name, string summary) => new(name, summary, runtime =>
    {
        GameSetup.Register(runtime);
        runtime.LoadScene(GameSetup.FirstScene);
    });

    static void EmptySetup(Runtime runtime)
    {
        runtime.RegisterScene("Empty", scene => scene.Add(new Node("Canvas") { Size = Canvas.Portrait, Pivot = Vector2.Zero }));
        runtime.LoadScene("Empty");
    }
}
