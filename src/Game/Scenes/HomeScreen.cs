using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>What the home screen hands to the flow: the screen, its map and the buttons the flow wires.</summary>
public sealed record HomeParts(Node Screen, MainMenu Menu, LevelMap Map, Button Shop, Button Locate, RewardReveal Reveal);

/// <summary>
/// The home screen: the level map filling the screen, with a wooden bar above (quit, beans, settings), the
/// progress towards the next tenth level under it, and a bar below (shop, the daily puzzle, the way to the
/// current level, the statistics, events). The map scrolls beneath both bars.
/// </summary>
public static class HomeScreen
{
    public const string Name = "HomeScreen";

    const float BarHeight = 190;
    const float RowY = 92;
    const float ProgressY = 296;
    const float ProgressHeight = 150;

    /// <summary>Where the map shows in portrait: under the progress panel, over the bottom bar.</summary>
    public static readonly (float X, float Y, float Width, float Height) MapArea =
        (0, ProgressY + ProgressHeight / 2 + 6, Kit.Canvas.X, Kit.Canvas.Y - BarHeight - (ProgressY + ProgressHeight / 2 + 6));

    // Landscape: the progress panel sits in the middle of the top bar, between the quit button and the beans; the
    // map shows across the whole width between the two bars.
    const float WideProgressX = 900, WideBeansX = 1560;
    static readonly float WideSettingsX = Kit.Wide.X - (Kit.Canvas.X - 975);
    static readonly float WideBarWidth = Kit.Wide.X + 20;
    static readonly float[] WideBottomX = [Kit.Wide.X / 2 - 460, Kit.Wide.X / 2 - 230, Kit.Wide.X / 2, Kit.Wide.X / 2 + 230, Kit.Wide.X / 2 + 460];
    public static readonly (float X, float Y, float Width, float Height) WideMapArea = (0, BarHeight, Kit.Wide.X, Kit.Wide.Y - 2 * BarHeight);

    public static HomeParts Build(Node screens, Node managers)
    {
        var screen = Kit.Layer(Name, screens);

        var map = LevelMap.Build(screen);
        map.Viewport.AddComponent(new MapKeys
        {
            map = map.Scroll,
            pageUp = KeyTable.PageUp,
            pageDown = KeyTable.PageDown,
            toStart = KeyTable.ToStart,
            toEnd = KeyTable.ToEnd,
        });

        // --- top bar: quit, beans, settings --------------------------------------------------
        var top = Kit.Landscape(Kit.Node("TopBar", screen, 0, 0, Kit.Canvas.X, BarHeight, Kit.TopLeft), 0, 0, new Vector2(Kit.Wide.X, BarHeight));
        // The bars take the presses made on them: the map scrolling beneath is pressed only where it shows.
        var topLook = Kit.Image("Bar", top, "ui/topbar", 540, BarHeight / 2 - 6, 1100, BarHeight + 12, raycast: true);
        topLook.SliceScale = 0.8f;
        Kit.Landscape(topLook.Node, Kit.Wide.X / 2, BarHeight / 2 - 6, new Vector2(WideBarWidth, BarHeight + 12));
        // Escape on the home screen asks before quitting, as this button does.
        Kit.Icon("Icon", Kit.Shortcut(RoundButton(top, "Quit", 100, RowY - 4, () => MainMenu.instance.onQuit()), KeyActions.Back).Node, "exit", 0, -6, 80);
        var beans = Kit.Image("Beans", top, "ui/pill", 540, RowY, 340, 112);
        Kit.Landscape(beans.Node, WideBeansX, RowY);
        Kit.Icon("Icon", beans.Node, "beans", -150, -2, 112);
        var coin = Kit.Label("Count", beans.Node, "0", 25, -3, 240, 100, fontSize: 60, color: Color.White, outline: true);
        // Beans that came in since the balance was last seen count up to it with the coin sound.
        var balance = beans.Node.AddComponent(new BeanBalance
        {
            counter = beans.Node.AddComponent(new CoinCounter { text = coin, sound = Kit.Clip("sounds/coin") }),
        });
        var settings = Kit.Shortcut(RoundButton(top, "Settings", 975, RowY - 4, () => MainMenu.instance.onSetting()), KeyTable.Settings).Node;
        Kit.Landscape(settings, WideSettingsX, RowY - 4);
        Kit.Icon("Icon", settings, "gear", 0, -6, 84);

        // --- progress towards the next tenth level ---------------------------------------------
        var progress = Kit.Image("Progress", screen, "ui/panel_inner", 540, ProgressY, 900, ProgressHeight, raycast: true);
        Kit.Landscape(progress.Node, WideProgressX, RowY, scale: 0.9f);
        progress.SliceScale = 1f;
        var label = Kit.Label("Label", progress.Node, new Phrase(MainMenu.ProgressFormatKey, 10), -285, -4, 280, 90, fontSize: 56, color: Palette.Ink);
        var holder = Kit.Node("Bar", progress.Node, 95, 2);
        Kit.Image("Back", holder, "ui/progress_back", -2, 0, 424, 56).SliceScale = 1f;
        // The bar grows from its left end, where the marker sits while it is empty.
        var fill = Kit.Image("Fill", holder, "ui/progress_fill", MainMenu.ProgressStart, 0, 0, 44, pivot: new Vector2(0, 0.5f));
        fill.SliceScale = 0.85f;
        var marker = Kit.Icon("Marker", holder, "star_on", MainMenu.ProgressStart, -2, 86);
        var reward = Kit.Icon("Reward", holder, "gift", 262, -8, 104);
        reward.Node.LocalRotation = new Vector3(0, 0, 8);

        // --- bottom bar: shop, the way to the current level, events ------------------------------
        var bottom = Kit.Node("BottomBar", screen, 0, Kit.Canvas.Y - BarHeight, Kit.Canvas.X, BarHeight, Kit.TopLeft);
        Kit.Landscape(bottom, 0, Kit.Wide.Y - BarHeight, new Vector2(Kit.Wide.X, BarHeight));
        // The top bar's picture turned upside down: the rounded edge faces the map.
        var bottomLook = Kit.Image("Bar", bottom, "ui/topbar", 540, BarHeight / 2 + 6, 1100, BarHeight + 12, raycast: true);
        bottomLook.SliceScale = 0.8f;
        bottomLook.Node.LocalScale = new Vector3(1, -1, 1);
        Kit.Landscape(bottomLook.Node, Kit.Wide.X / 2, BarHeight / 2 + 6, new Vector2(WideBarWidth, BarHeight + 12));
        var shop = Captioned(bottom, "Shop", "shop", "home.shop", 170, WideBottomX[0]);
        var locate = Captioned(bottom, "CurrentLevel", null, new Phrase(MainMenu.ProgressFormatKey, 1), 540, WideBottomX[2]);
        Kit.Image("Icon", locate.Node, "ui/locate", 0, -6, 96, 96).PreserveAspect = true;
        locate.Node.Find("Caption")!.Name = "Level";
        Captioned(bottom, "Daily", "clock", "home.daily", 355, WideBottomX[1]).OnClick(() => MainMenu.instance.onDaily());
        Captioned(bottom, "Statistics", "star_on", "home.stats", 725, WideBottomX[3]).OnClick(() => MainMenu.instance.onStatistics());
        Captioned(bottom, "Event", "trophy", "home.events", 910, WideBottomX[4]).OnClick(() => MainMenu.instance.onEventCLick());
        locate.OnClick(() =>
        {
            AudioManager.instance.onClick();
            map.GlideToCurrent();
        });
        map.LocateLabel = locate.Node.Find("Level")!.Require<Text>();

        var menu = Kit.Node("MainMenu", managers, 0, 0).AddComponent(new MainMenu
        {
            levels = map.Levels,
            progressIcon = marker.Node,
            bg = map.Content,
            progressBar = fill,
            bgMusic = Kit.Clip("music/home"),
            scrollRect = map.Scroll,
            coin = coin,
            progressLevelText = label,
        });
        _ = reward;
        // A chest's reward shows above everything on the screen, and goes where it belongs.
        var reveal = RewardReveal.Build(screen, beans.Node, balance, shop.Node);
        return new HomeParts(screen, menu, map, shop, locate, reveal);
    }

    static Button RoundButton(Node parent, string name, float x, float y, Action onClick) =>
        Kit.Button(name, parent, "ui/button_round", x, y, 132, 142, onClick: onClick);

    /// <summary>A round button on the bottom bar with its name under it.</summary>
    static Button Captioned(Node bar, string name, string? icon, string caption, float x, float wideX) =>
        Captioned(bar, name, icon, new Phrase(caption), x, wideX);

    static Button Captioned(Node bar, string name, string? icon, Phrase caption, float x, float wideX)
    {
        var b = Kit.Button(name, bar, "ui/button_round", x, 78, 138, 148, icon: icon);
        Kit.Landscape(b.Node, wideX, 78);
        Kit.Label("Caption", b.Node, caption, 0, 86, 260, 48, fontSize: 38, color: Color.White, outline: true);
        return b;
    }
}
