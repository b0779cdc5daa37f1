namespace PantryPile.Game.Menu;

/// <summary>
/// The level map on the keyboard: the up and down arrows scroll it a little, Page Up and Page Down a screen, Home
/// back to level 1 at its bottom and End to its top; Enter plays the level to play next, unless the focus ring
/// shows on a button, which Enter then presses. The map takes keys only while nothing covers it.
/// </summary>
public sealed class MapKeys : Component, IKeyActionHandler
{
    /// <summary>Canvas units an arrow scrolls.</summary>
    public const float Step = 360f;
    public const float GlideSeconds = 0.35f;

    public ScrollView? map;
    /// <summary>How much of the map's height that shows Page Up and Page Down keep in view, so the eye finds its place.</summary>
    public float pageOverlap = 60f;
    public string pageUp = "", pageDown = "", toStart = "", toEnd = "";

    public bool OnKeyAction(string action)
    {
        if (map == null) return false;
        // A page is the height of the map that shows, in whichever arrangement.
        float page = map.Node.Height - pageOverlap;
        if (action == KeyActions.Up) map.ScrollBy(Step, GlideSeconds);
        else if (action == KeyActions.Down) map.ScrollBy(-Step, GlideSeconds);
        else if (action == pageUp) map.ScrollBy(page, GlideSeconds);
        else if (action == pageDown) map.ScrollBy(-page, GlideSeconds);
        else if (action == toStart) map.ScrollTo(0f, GlideSeconds);
        else if (action == toEnd) map.ScrollTo(1f, GlideSeconds);
        else if (action == KeyActions.Press && !(Scene.Navigator.RingShown && Scene.Navigator.Current != null))
            MainMenu.instance.playGame(Math.Max(1, Profile.instance.currentLevel));
        else return false;
        return true;
    }
}
