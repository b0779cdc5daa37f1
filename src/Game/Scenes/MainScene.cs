using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The scene "Main": the one-instance managers, the screens, the popup layer, the curtain and the wait overlay,
/// in drawing order (later above). It is built in stages, one a frame when it loads behind the loading screen.
/// </summary>
public static class MainScene
{
    public const string Name = Loading.MainSceneName;

    public static IEnumerable<string> Build(Scene scene)
    {
        var canvas = Kit.Layer("Canvas", null);

        // --- managers -------------------------------------------------------------------
        var managers = new Node("Managers", canvas);
        Services.Build(managers);
        AdsScene.BuildManager(managers);
        Services.BuildDeviceServices(managers);
        yield return "managers";

        // --- the picture behind every screen, then the screens: each builder hands over its parts, and the
        // flow binds each screen to its controller ---------------------------------------------------------
        var background = Backdrop.Build(canvas);
        var screens = Kit.Layer("Screens", canvas);
        var home = HomeScreen.Build(screens, managers);
        yield return "home screen";
        var level = LevelScreen.Build(screens, managers, background);
        yield return "level screen";
        LevelHud.Build(level, managers);
        ShowWayBar.Build(level, managers, scene.Runtime);
        var shop = ShopScreen.Build(screens, managers);
        yield return "shop";
        var bonus = MiniGameScreen.Build(screens, managers);
        yield return "bonus screen";

        // The home screen's map grows to hold the levels ahead of the player before the menu paints it; the
        // level the player will most likely play next is made ready on a worker meanwhile.
        Flow.AddScreen(home.Screen, opened: () =>
        {
            int next = Math.Max(1, Profile.instance.currentLevel);
            home.Map.EnsureLevels(LevelMap.LevelsFor(Profile.instance.currentLevel));
            MainMenu.instance.init();
            home.Map.MarkCurrent(next);
            LevelTemplates.Warm(scene.Runtime, next);
        }, closed: () => MainMenu.instance.hide());
        // The level is on the board already; opening starts the run and brings up the tutorial, which reads the profile.
        Flow.AddScreen(level.Screen, opened: () =>
        {
            MainGame.instance.init();
            level.Tutorial.SetActive(true);
            Stats.instance.playStarted();
        }, closed: () =>
        {
            MainGame.instance.hide();
            Stats.instance.playEnded();
        });
        Flow.AddScreen(shop.Screen, opened: () => Shop.instance.init(), closed: null);
        Flow.AddScreen(bonus.Screen, opened: () =>
        {
            MiniGame.instance.init();
            Stats.instance.playStarted();
        }, closed: () =>
        {
            MiniGame.instance.hide();
            Stats.instance.playEnded();
        });
        Flow.Build(scene, level.Screen, home.Screen);
        // The shop opens from home and returns there, each behind the curtain.
        Flow.ShowBehindCurtain(home.Shop, shop.Screen);
        Flow.ShowBehindCurtain(shop.Home, home.Screen);
        yield return "flow";

        // --- popups ---------------------------------------------------------------------
        scene.Popups.Layer = Kit.Layer("Popups", canvas);
        scene.Popups.BackdropPicture = Kit.Pic("ui/white");
        // A panel's header and close button stand out of its top edge.
        scene.Popups.HeadRoom = Kit.PanelHeaderRise + 20;
        ResultPopups.Register(scene);
        BoosterPopups.Register(scene);
        SettingsPopups.Register(scene);
        MenuPopups.Register(scene, home.Reveal);
        RecordPopups.Register(scene);
        MinigamePopups.Register(scene, bonus);
        yield return "popups";

        // --- overlays above everything: the focus ring, curtain, wait overlay, the one-line note -------
        var overlays = Kit.Layer("Overlays", canvas);
        KeyTable.Install(scene, overlays);
        Curtain.Build(overlays);
        AdsScene.BuildOverlay(overlays);
        NoteOverlay.Build(overlays);

        scene.Add(canvas);
    }
}

/// <summary>Registers the game's scenes and resource providers with a runtime.</summary>
public static class GameSetup
{
    /// <summary>The scene the game opens on.</summary>
    public static string FirstScene => LoadingScene.Name;

    /// <summary>
    /// Registers the scenes and the level layouts. The device services (ads, purchasing, notifications,
    /// vibration, the browser) are the host's to install; the game works with whichever it finds.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        runtime.RegisterScene(LoadingScene.Name, LoadingScene.Build);
        runtime.RegisterScene(MainScene.Name, MainScene.Build);
        LevelTemplates.Register(runtime);
        DailyTemplates.Register(runtime);
    }
}
