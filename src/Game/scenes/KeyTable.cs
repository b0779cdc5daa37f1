using PantryPile.Engine;

namespace PantryPile.Game.Scenes;

/// <summary>
/// Every key the game answers, in one table: the arrows, Tab, Enter and Escape move and press the keyboard
/// focus on any screen or popup; the digits and letters press the booster buttons; the page keys scroll the
/// level map. Change a key here and the whole game follows.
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
