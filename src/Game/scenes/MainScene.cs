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
        var canvas = new Node("Canvas") { Size = Scene.CanvasSize, Pivot = Vector2.Zero };

        // --- managers -------------------------------------------------------------------
        var managers = new Node("Managers", canvas);
        Services.Build(managers);
        AdsScene.BuildManager(managers);
        Services.BuildDeviceServices(managers);
        yield return "managers";

        // --- screens --------------------------------------------------------------------
        var screens = Kit.Node("Screens", canvas, 0, 0, 1080, 1920);
        screens.Pivot = Vector2.Zero;
        LevelScreen.Build(screens, managers);
        yield return "level screen";
        LevelHud.Build(screens.Find(LevelScreen.Name)!, managers);
        Flow.Build(scene, screens);
        yield return "flow";

        // --- popups ---------------------------------------------------------------------
        var popupLayer = Kit.Node("Popups", canvas, 0, 0, 1080, 1920);
        popupLayer.Pivot = Vector2.Zero;
        scene.Popups.Layer = popupLayer;
        scene.Popups.BackdropPicture = Kit.Pic("ui/white");
        ResultPopups.Register(scene);
        BoosterPopups.Register(scene);
        SettingsPopups.Register(scene);
        yield return "popups";

        // --- overlays above everything: curtain, wait overlay -------------------------------
        var overlays = Kit.Node("Overlays", canvas, 0, 0, 1080, 1920);
        overlays.Pivot = Vector2.Zero;
        Curtain.Build(overlays);
        AdsScene.BuildOverlay(overlays);

        _ = managers; _ = screens; _ = overlays;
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
