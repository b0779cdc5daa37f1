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
    /// <summary>
    /// Wires the flow signals between the screens, each already made a screen with <see cref="AddScreen"/>, and
    /// shows the first, the home screen: its opening opens the curtain the scene comes up behind.
    /// </summary>
    public static void Build(Scene scene, Node level, Node home)
    {
        var log = scene.Runtime.Log;
        scene.Popups.Missing += name => log.Info($"Popup \"{name}\" is not available.");

        Show(home);

        // From the home screen the level is already on the board; showing the level screen starts the run.
        // From the next-level step the level screen is already showing and the run was started there.
        On(scene, FlowSignal.Play, () => Show(level));
        On(scene, FlowSignal.Home, () => Show(home));
    }

    static void On(Scene scene, FlowSignal signal, Action handler) => scene.Flow.On(signal.Category, signal.Name, _ => handler());

    /// <summary>Makes <paramref name="node"/> a screen whose opening and closing run the given actions.</summary>
    public static ScreenHooks AddScreen(Node node, Action? opened, Action? closed) =>
        node.AddComponent(new ScreenHooks { opened = opened, closed = closed });

    /// <summary>Makes <paramref name="button"/> click and then change to <paramref name="screen"/> behind the curtain.</summary>
    public static void ShowBehindCurtain(Button button, Node screen) => button.OnClick(() =>
    {
        AudioManager.instance.onClick();
        Vfx.instance.close(() => Show(screen));
    });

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
