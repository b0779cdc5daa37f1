namespace PantryPile.Game.Menu;

/// <summary>
/// The rename popup: a one-line field holding the player's name. Saving stores the field's text exactly as it
/// stands; any length limit is the field's own.
/// </summary>
public sealed class NameInput : Component
{
    public TextInput? inputField;
    /// <summary>Kept for whoever opened the popup; nothing runs it.</summary>
    public Action? callback;

    protected override void Start()
    {
        if (inputField == null) return;
        inputField.Value = Profile.instance.username;
        // The popup is there to type a name: the field takes the keys at once.
        inputField.Focus();
    }

    /// <summary>The field's change notification; a name is taken only when the player confirms it.</summary>
    public void onChange(string value) { }

    /// <summary>Saves the field's text as the player's name, even when unchanged, and hides the popup.</summary>
    public void onUpdate()
    {
        Profile.instance.username = inputField?.Value ?? "";
        close();
    }

    public void init(Action _callback) => callback = _callback;

    /// <summary>Hides the popup; what was typed is dropped.</summary>
    public void close() => Popups.hide(this);
}
