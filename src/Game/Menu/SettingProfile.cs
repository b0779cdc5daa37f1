namespace PantryPile.Game.Menu;

/// <summary>The profile popup: the player's name as it was when the popup came up, and the way to rename.</summary>
public sealed class SettingProfile : Component
{
    /// <summary>Shows the player's name.</summary>
    public Text? usernameText;

    protected override void Start()
    {
        if (usernameText == null) return;
        // A name is the player's own text: shown as typed, never read as colour markup.
        usernameText.RichText = false;
        usernameText.Content = Profile.instance.username;
    }

    public void onProfileClick()
    {
        close();
        AudioManager.instance.onClick();
        Popups.show(PopupNames.NameInput);
    }

    public void quitGame() => World.runtime.Quit();

    public void close() => Popups.hide(this);
}
