namespace PantryPile.Game.Level;

/// <summary>
/// The keys of a way being shown: Space pauses and resumes, → steps one pick. Enter is left to the focused
/// button, and Escape to "Stop".
/// </summary>
public sealed class WayKeys : Component, IKeyActionHandler
{
    public bool OnKeyAction(string action)
    {
        if (!ShowWay.isShowingNow) return false;
        if (action == KeyActions.Press && Scene.Input.WasKeyPressed(Key.Space))
        {
            ShowWay.instance.togglePause();
            return true;
        }
        if (action == KeyActions.Right)
        {
            ShowWay.instance.step();
            return true;
        }
        return false;
    }
}
