namespace PantryPile.Engine;

/// <summary>
/// Keys that press the button on the same object, through the button itself: the key does exactly what a
/// click would, and nothing while the button is hidden or not interactable. Keys typed into a focused text
/// field are the field's alone.
/// </summary>
public sealed class KeyShortcut : Component
{
    public Key[] Keys = [];

    protected internal override void Update()
    {
        var input = Scene.Input;
        foreach (var key in Keys)
        {
            if (!input.WasShortcutPressed(key)) continue;
            Node.GetComponent<Button>()?.Press();
            return;
        }
    }
}
