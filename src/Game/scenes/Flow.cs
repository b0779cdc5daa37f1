using PantryPile.Engine;

namespace PantryPile.Game.Scenes;

/// <summary>
/// Marks a child of "Screens" as a screen and binds its showing and hiding to its controller. The first
/// showing runs when the component starts, so a screen that is visible when the scene comes up opens only
/// after the managers have started (the profile has loaded by then).
/// </summary>
public sealed class ScreenHooks : Component
{
    public Action? opened;
    public Action? closed;

    protected override void Start() => opened?.Invoke();

    protected override void OnEnable()
    {
        if (HasStarted) opened?.Invoke();
    }

    protected override void OnDisable()
    {
        // The scene ending takes every screen down; that is no screen change.
        if (!Node.IsDestroying) closed?.Invoke();
    }
}

/// <summary>
/// The UI flow of "Main": which screen the flow signals show, and what runs as a screen opens and closes.
/// The game opens on the home screen. One screen shows at a time; switching hides the others first, so the
/// screen left behind stops its music before the new one starts its own.
/// </summary>
public static class Flow
{
    public static void Build(Scene scene, LevelParts level, HomeParts home, ShopParts shop)
    {
        var log = scene.Runtime.Log;
        scene.Popups.Missing += name => log.Info($"Popup \"{name}\" is not available.");

        // The level screen: the home screen has put the level on the board; opening starts the run and brings up
        // the tutorial, which reads the profile.
        AddScreen(level.Screen, () =>
        {
            MainGame.instance.init();
            level.Tutorial.SetActive(true);
        }, () => MainGame.instance.hide());

        // The home screen: the map grows to hold the levels ahead of the player before the menu paints it.
        AddScreen(home.Screen, () =>
        {
            home.Map.EnsureLevels(LevelMap.LevelsFor(Profile.instance.currentLevel));
            home.Menu.init();
            home.Map.MarkCurrent(Math.Max(1, Profile.instance.currentLevel));
        }, home.Menu.hide);

        AddScreen(shop.Screen, shop.Shop.init, null);

        // The shop opens from home and returns there, each behind the curtain.
        home.Shop.OnClick(() =>
        {
            AudioManager.instance.onClick();
            Vfx.instance.close(() => Show(shop.Screen));
        });
        shop.Home.OnClick(() =>
        {
            AudioManager.instance.onClick();
            Vfx.instance.close(() => Show(home.Screen));
        });

        Show(home.Screen);

        // From the home screen the level is already on the board; showing the level screen starts the run.
        // From the next-level step the level screen is already showing and the run was started there.
        scene.Flow.On("MainMenu", "Play", _ => Show(level.Screen));
        scene.Flow.On("MainGame", "Home", _ => Show(home.Screen));
    }

    /// <summary>Makes <paramref name="node"/> a screen whose opening and closing run the given actions.</summary>
    public static ScreenHooks AddScreen(Node node, Action? opened, Action? closed) =>
        node.AddComponent(new ScreenHooks { opened = opened, closed = closed });

    /// <summary>Shows one screen and hides every other screen beside it.</summary>
    public static void Show(Node screen)
    {
        var parent = screen.Parent;
        if (parent != null)
            foreach (var other in parent.Children)
                if (other != screen && other.GetComponent<ScreenHooks>() != null) other.SetActive(false);
        screen.SetActive(true);
    }
}
