using System.Numerics;
using PantryPile.Engine;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The scene "Main": the one-instance managers, the screens, the popup layer, the curtain and the wait overlay,
/// in drawing order (later above).
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(Scene scene)
    {
        var canvas = new Node("Canvas") { Size = Scene.CanvasSize, Pivot = Vector2.Zero };

        // --- managers -------------------------------------------------------------------
        var managers = new Node("Managers", canvas);
        Services.Build(managers);
        AdsScene.BuildManager(managers);

        // --- screens --------------------------------------------------------------------
        var screens = Kit.Node("Screens", canvas, 0, 0, 1080, 1920);
        screens.Pivot = Vector2.Zero;
        LevelScreen.Build(screens, managers);
        LevelHud.Build(screens.Find(LevelScreen.Name)!, managers);
        Flow.Build(scene, screens);

        // --- popups ---------------------------------------------------------------------
        var popupLayer = Kit.Node("Popups", canvas, 0, 0, 1080, 1920);
        popupLayer.Pivot = Vector2.Zero;
        scene.Popups.Layer = popupLayer;
        scene.Popups.BackdropPicture = Kit.Pic("ui/white");
        ResultPopups.Register(scene);
        BoosterPopups.Register(scene);
        SettingsPopups.Register(scene);

        // --- overlays above everything: the focus ring, curtain, wait overlay --------------------
        var overlays = Kit.Node("Overlays", canvas, 0, 0, 1080, 1920);
        overlays.Pivot = Vector2.Zero;
        KeyTable.Install(scene, overlays);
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
    public static string FirstScene => MainScene.Name;

    public static void Register(Runtime runtime)
    {
        runtime.RegisterScene(MainScene.Name, MainScene.Build);
        runtime.SetService(runtime.GetService<PantryPile.Platform.IAdsService>() ?? new PantryPile.Platform.DesktopAds(runtime, Environment.GetEnvironmentVariable("PANTRY_ADS")));
        LevelTemplates.Register(runtime);
        runtime.SetService(runtime.GetService<PantryPile.Platform.IUrlOpener>() ?? new PantryPile.Platform.DesktopUrlOpener());
    }
}
