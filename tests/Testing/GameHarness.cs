using PantryPile.Game.Scenes;
using PantryPile.Platform;

namespace PantryPile.Testing;

/// <summary>Builds the real "Main" scene from the real scene data and content, headlessly.</summary>
public static class GameHarness
{
    public const string Home = "Canvas/Screens/" + HomeScreen.Name;
    public const string LevelScreenPath = "Canvas/Screens/" + LevelScreen.Name;
    public const string ShopPath = "Canvas/Screens/" + ShopScreen.Name;
    /// <summary>The container of the map's level buttons; button n is "Level" followed by n.</summary>
    public const string MapLevels = Home + "/Map/Content/Levels";
    /// <summary>How long the curtain takes to close before a screen changes.</summary>
    public const float CurtainClose = Vfx.CloseDuration;
    /// <summary>The date the tests' clock shows unless a test moves it.</summary>
    public static readonly DateOnly Today = new(2027, 3, 10);

    /// <summary>
    /// A harness running "Main". Every device service is a double (see <see cref="InstallDoubles"/>);
    /// <paramref name="services"/> replaces some of them before the scene is built; <paramref name="prefs"/>
    /// carries a saved profile between runs.
    /// </summary>
    public static Harness StartMain(MemoryPreferenceStore? prefs = null, Action<Runtime>? services = null, int frames = 2, IPreferenceStore? store = null)
    {
        var h = Game(prefs, services, store);
        h.Runtime.LoadScene(MainScene.Name);
        h.Frame(frames);
        return h;
    }


    /// <summary>A harness with the game registered and doubles installed, before any scene is loaded.</summary>
    public static Harness Game(MemoryPreferenceStore? prefs = null, Action<Runtime>? services = null, IPreferenceStore? store = null)
    {
        var h = new Harness(Harness.ContentResources(), prefs, store: store);
        // Background work waits for the test to run it (RunJobs), so that every answer comes at a known frame.
        h.Runtime.JobMode = JobMode.Held;
        InstallDoubles(h.Runtime);
        services?.Invoke(h.Runtime);
        GameSetup.Register(h.Runtime);
        return h;
    }

    /// <summary>
    /// A double of every device service the game asks for: ads and a store that report only when told, a
    /// motor, a browser and a notifications manager that record what they are asked, and a clock that stands at
    /// noon on <see cref="Today"/>.
    /// </summary>
    public static void InstallDoubles(Runtime runtime)
    {
        runtime.SetService<TimeProvider>(FixedClock.On(Today.Year, Today.Month, Today.Day));
        runtime.SetService<IAdsService>(new FakeAds());
        runtime.SetService<IVibration>(new RecordingVibration());
        runtime.SetService<IUrlOpener>(new RecordingUrlOpener());
        runtime.SetService<INotificationsManager>(new RecordingNotifications());
        runtime.SetService<IPurchasingService>(new FakeStore());
    }

    /// <summary>"Main" with the player gone from the home screen into a level (see <see cref="EnterLevel"/>).</summary>
    public static Harness StartLevel(MemoryPreferenceStore? prefs = null, Action<Runtime>? services = null, int? level = null)
    {
        var h = StartMain(prefs, services);
        EnterLevel(h, level);
        return h;
    }

    public static bool OnLevelScreen(Harness h) => h.Find(LevelScreenPath).ActiveInHierarchy;
    public static bool OnHome(Harness h) => h.Find(Home).ActiveInHierarchy;

    /// <summary>
    /// The map's button of level <paramref name="level"/>. The map builds buttons only near the view: when the
    /// level's is not built, the map is scrolled to it first, as a drag would.
    /// </summary>
    public static Node LevelButton(Harness h, int level)
    {
        if (h.Scene.Find(MapLevels + "/Level" + level) is { ActiveSelf: true } built) return built;
        var map = MainMenu.instance.scrollRect!;
        map.NormalizedPosition = map.PositionToCentre(LevelMap.PlaceOf(level, h.Scene.Arrangement).Y);
        h.Frame();
        return h.Find(MapLevels + "/Level" + level);
    }

    /// <summary>Every level button and every chest built on the home screen's map (the ones near the view).</summary>
    public static List<Node> LevelButtonsAndChests(Harness h) =>
        [.. h.Find(MapLevels).Children.Where(b => b.ActiveSelf),
            .. h.Find(Home + "/Map/Content/Chests").Children.Where(c => c.ActiveSelf).Select(c => c.Find("Chest")!)];

    /// <summary>
    /// Goes from the home screen into a level as a player does, and waits until the level screen has opened.
    /// A fresh profile is taken into level 1 by the home screen itself; otherwise the player scrolls the map to
    /// the level's button (by default the level to play next) and presses it.
    /// </summary>
    public static void EnterLevel(Harness h, int? level = null)
    {
        if (OnLevelScreen(h)) throw new InvalidOperationException("The level screen is showing already.");
        // Only the first showing of the home screen starts level 1 by itself, and only on a fresh profile.
        bool takenThere = Profile.instance.currentLevel == 0 && !h.Scene.Flow.Sent.Contains((FlowSignal.Play.Category, FlowSignal.Play.Name, ""));
        if (!takenThere) PressLevel(h, level ?? Math.Max(1, Profile.instance.currentLevel));
        h.Until(() => OnLevelScreen(h), CurtainClose + 0.5f, "the level screen");
        // The screen's opening runs as it starts, in the frame after it is shown.
        h.Frame();
    }

    /// <summary>Scrolls the map so that the level's button is in view, as a drag would, and taps it.</summary>
    public static void PressLevel(Harness h, int level)
    {
        var map = MainMenu.instance.scrollRect!;
        map.NormalizedPosition = map.PositionToCentre(LevelMap.PlaceOf(level, h.Scene.Arrangement).Y);
        h.Frame();
        h.Tap(LevelButton(h, level));
    }

    /// <summary>Scrolls the map so that the chest after level <paramref name="id"/> is in the middle of the screen, as a drag would, and gives its pressable part.</summary>
    public static Node Chest(Harness h, int id)
    {
        var map = MainMenu.instance.scrollRect!;
        map.NormalizedPosition = map.PositionToCentre(LevelMap.ChestPlaceOf(id, h.Scene.Arrangement).Y);
        h.Frame();
        return h.Find(Home + "/Map/Content/Chests/" + id + "/Chest");
    }

    /// <summary>Waits until the home screen shows again and its opening has run.</summary>
    public static void UntilHome(Harness h, float timeout = CurtainClose + 0.5f)
    {
        h.Until(() => OnHome(h), timeout, "the home screen");
        h.Frame();
    }
}
