using System.Numerics;
using PantryPile.Engine;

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
        var canvas = new Node("Canvas") { Size = Scene.CanvasSize, Pivot = Kit.TopLeft };

        // --- managers -------------------------------------------------------------------
        var managers = new Node("Managers", canvas);
        Services.Build(managers);
        AdsScene.BuildManager(managers);
        Services.BuildDeviceServices(managers);
        yield return "managers";

        // --- screens: each builder hands over its parts; the flow binds each screen to its controller ---
        var screens = Kit.Layer("Screens", canvas);
        var level = LevelScreen.Build(screens, managers);
        yield return "level screen";
        LevelHud.Build(level, managers);
        Flow.AddScreen(level.Screen, opened: () => MainGame.instance.init(), closed: () => MainGame.instance.hide());
        Flow.Build(scene, level.Screen);
        yield return "flow";

        // --- popups ---------------------------------------------------------------------
        scene.Popups.Layer = Kit.Layer("Popups", canvas);
        scene.Popups.BackdropPicture = Kit.Pic("ui/white");
        ResultPopups.Register(scene);
        BoosterPopups.Register(scene);
        SettingsPopups.Register(scene);
        yield return "popups";

        // --- overlays above everything: the focus ring, curtain, wait overlay --------------------
        var overlays = Kit.Layer("Overlays", canvas);
        KeyTable.Install(scene, overlays);
        Curtain.Build(overlays);
        AdsScene.BuildOverlay(overlays);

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
    }
}
