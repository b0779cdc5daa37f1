namespace PantryPile.Game.Scenes;

/// <summary>
/// Every key the game answers, in one table: the arrows, Tab, Enter and Escape move and press the keyboard
/// focus on any screen or popup; the digits and letters press the booster buttons; the page keys scroll the
/// level map; a gamepad's buttons do the same. Change a key here and the whole game follows.
/// </summary>
public static class KeyTable
{
    // The game's own actions; the focus moves, Enter and Escape are the engine's (KeyActions).
    public const string Undo = "undo";
    public const string Shuffle = "shuffle";
    public const string Remove = "remove";
    public const string ExtraSlot = "extra-slot";
    public const string PageUp = "page-up";
    public const string PageDown = "page-down";
    public const string ToStart = "to-start";
    public const string ToEnd = "to-end";
    /// <summary>Opens the settings, where a screen has them (a gamepad's Start).</summary>
    public const string Settings = "settings";

    public static readonly KeyBinding[] Bindings =
    [
        new(Key.Left, KeyActions.Left),
        new(Key.Right, KeyActions.Right),
        new(Key.Up, KeyActions.Up),
        new(Key.Down, KeyActions.Down),
        new(Key.Tab, KeyActions.Next),
        new(Key.Tab, KeyActions.Previous, Shift: true),
        new(Key.Enter, KeyActions.Press),
        new(Key.Space, KeyActions.Press),
        new(Key.Escape, KeyActions.Back),
        new(Key.D1, Undo),
        new(Key.U, Undo),
        new(Key.D2, Shuffle),
        new(Key.S, Shuffle),
        new(Key.D3, Remove),
        new(Key.R, Remove),
        new(Key.D4, ExtraSlot),
        new(Key.E, ExtraSlot),
        new(Key.PageUp, PageUp),
        new(Key.PageDown, PageDown),
        new(Key.Home, ToStart),
        new(Key.End, ToEnd),
        // A gamepad plays as the keyboard does: the stick and the d-pad are the arrows, A presses, B goes back,
        // X and Y step through the stops as Tab and Shift+Tab do, the shoulders and triggers press the boosters.
        new(Key.PadUp, KeyActions.Up),
        new(Key.PadDown, KeyActions.Down),
        new(Key.PadLeft, KeyActions.Left),
        new(Key.PadRight, KeyActions.Right),
        new(Key.PadA, KeyActions.Press),
        new(Key.PadB, KeyActions.Back),
        new(Key.PadX, KeyActions.Next),
        new(Key.PadY, KeyActions.Previous),
        new(Key.PadLeftShoulder, Undo),
        new(Key.PadRightShoulder, Shuffle),
        new(Key.PadLeftTrigger, Remove),
        new(Key.PadRightTrigger, ExtraSlot),
        new(Key.PadStart, Settings),
    ];

    /// <summary>The group of the board's tiles: the arrows move among them, and Tab counts them as one stop.</summary>
    public const string BoardGroup = "board";

    /// <summary>Gives the scene the table, and the focus ring a layer of its own in <paramref name="layer"/>.</summary>
    public static void Install(Scene scene, Node layer)
    {
        scene.Keys.Map = new KeyMap(Bindings);
        var ring = Kit.Node("FocusRing", layer, 0, 0);
        var look = Kit.Image("Look", ring, "ui/focus_ring", 0, 0, 0, 0);
        look.RaycastTarget = false;
        look.Node.SetActive(false);
        // The ring's band lies just outside the focused thing's edge.
        ring.AddComponent(new FocusRing { Look = look.Node, Padding = 22 });
    }
}
