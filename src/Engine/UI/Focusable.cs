namespace PantryPile.Engine.UI;

/// <summary>
/// Makes a node a target of the keyboard focus, or tunes how a button is one (every live, interactable
/// button is a target without it). A target must also be pressable: a press at its centre must reach it, so
/// whatever covers it (a popup's backdrop, an overlay) takes it out of reach.
/// </summary>
public sealed class Focusable : Component
{
    /// <summary>
    /// Targets of one group form one stop of the Tab order, and the arrow keys move among them without
    /// leaving the group (a board's tiles, a grid of cards). Null for a target on its own (a button).
    /// </summary>
    public string? Group;
    /// <summary>Whether the target takes the focus now (a tile that something covers does not); null for always.</summary>
    public Func<bool>? CanFocus;
    /// <summary>
    /// What pressing the focused target does. Null: the node's button is pressed, or, without one, the node's
    /// press and click handlers are told of a press at its centre, as a tap would.
    /// </summary>
    public Action? OnPress;
    /// <summary>Takes the focus when it comes on screen (a popup's default button), and Enter presses it even while the focus ring is hidden.</summary>
    public bool AutoFocus;
    /// <summary>Whether Tab stops here; an ungrouped target can leave the Tab order and still be reached by the arrows.</summary>
    public bool TabStop = true;

    protected override void OnEnable()
    {
        if (AutoFocus) Scene.Navigator.Request(Node);
    }
}
