namespace PantryPile.Game.Scenes;

/// <summary>
/// What lies over the level screen while a way is shown: a layer that takes every press, so that the player
/// watches rather than plays, and over the top bar a bar saying what shows, with "Pause" and "Stop" and the
/// keys that do the same. The tray and the boosters stay in sight under it.
/// </summary>
public static class ShowWayBar
{
    public const string Name = "ShowWay";
    const float BarY = 100;
    const float BarHeight = 176;
    const float WideBarScale = 0.8f;

    public static ShowWay Build(LevelScreenParts level, Node managers, Runtime runtime)
    {
        var overlay = Kit.Layer(Name, level.Screen);
        // Clear, yet it takes the presses meant for the board, the boosters and the top bar.
        var block = Kit.Rect("Block", overlay, 0, 0, Kit.Canvas.X, Kit.Canvas.Y, new Color(0, 0, 0, 0), raycast: true, pivot: Kit.TopLeft);
        Kit.Landscape(block.Node, 0, 0, Kit.Wide);
        overlay.AddComponent<WayKeys>();

        var bar = Kit.Image("Bar", overlay, "ui/panel", Kit.Canvas.X / 2, BarY, 1050, BarHeight);
        bar.SliceScale = 0.6f;
        // Over the wide top bar, at its scale.
        Kit.Landscape(bar.Node, Kit.Wide.X / 2, BarY * WideBarScale, scale: WideBarScale);
        Kit.Icon("Bulb", bar.Node, "bulb", -455, -4, 100);
        var caption = Kit.Say("Caption", bar.Node, ShowWay.PlayingKey, -140, -26, 520, 70, fontSize: 46, color: Palette.Ink, align: TextAlign.Left);
        // The font has no arrow glyph: the key is named.
        // Reaching to the pause button: the line of keys is long in every language.
        Kit.Say("Keys", bar.Node, "showway.keys", -125, 34, 550, 44, fontSize: 28, color: Palette.InkSoft,
            align: TextAlign.Left);

        var way = Kit.Node("ShowWay", managers, 0, 0).AddComponent(new ShowWay
        {
            overlay = overlay,
            caption = caption,
            glowPicture = Kit.Pic("ui/glow"),
            // Read on the solver's worker: the level's data comes from its file or the generator's cache.
            levelOrder = (n, daily) => daily is { } date ? Levels.DailyLayout.Build(date).Solution : LevelTemplates.Read(runtime, n).Solution,
        });
        var pause = Kit.Default(Kit.Button("Pause", bar.Node, "ui/button_blue", 250, -4, 200, 120, label: ShowWay.PauseWordKey, fontSize: 48,
            onClick: () => ShowWay.instance.togglePause()));
        way.pauseLabel = pause.Node.Find("Label")!.Require<Text>();
        Kit.Shortcut(Kit.Button("Stop", bar.Node, "ui/button_red", 430, -4, 150, 120, label: "showway.stop", fontSize: 48,
            onClick: () => ShowWay.instance.stop()), KeyActions.Back);
        overlay.SetActive(false);
        return way;
    }
}
