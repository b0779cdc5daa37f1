namespace PantryPile.Engine.UI;

/// <summary>
/// Binds a named key action to the button on this node: when the action fires, the topmost such button that
/// a press could reach and that is interactable is pressed, exactly as a click would press it. A close
/// button carries <see cref="KeyActions.Back"/>; a booster button its booster's action.
/// </summary>
public sealed class Shortcut : Component
{
    public string Action = "";

    /// <summary>Presses the button if the action is this shortcut's and the button can be pressed now.</summary>
    internal bool TryFire(string action)
    {
        if (action != Action || !IsLive) return false;
        var button = Node.GetComponent<Button>();
        if (button == null || !button.IsLive || !button.Interactable || !Scene.IsPressable(Node)) return false;
        button.Press();
        return true;
    }
}
