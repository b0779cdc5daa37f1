using PantryPile.Platform;

namespace PantryPile.Game.Menu;

/// <summary>
/// The settings popup, shown from the home screen ("HomeSetting") and from a level ("Setting"): switches for
/// music, sound, vibration and the dead-end hints, and the ways to the player profile, the privacy policy, out of the level and out
/// of the game. Which of these a popup carries is its template's choice.
/// </summary>
public sealed class Setting : Component
{
    /// <summary>Seconds between leaving the settings and the profile popup coming up.</summary>
    public const float ProfileDelay = 0.5f;

    /// <summary>Picture of a switch that is off.</summary>
    public Picture? disableSprite;
    /// <summary>Picture of a switch that is on.</summary>
    public Picture? enbaleSprite;
    public Button? btnMusic;
    public Button? btnSound;
    public Button? btnVibrate;
    /// <summary>The switch of the dead-end help (a setting of its own, outside the saved profile).</summary>
    public Button? btnHelp;
    /// <summary>The web page of the game's privacy policy.</summary>
    public string privacyPolicyUrl = "";

    protected override void Start()
    {
        var p = Profile.instance;
        show(btnMusic, p.music);
        show(btnSound, p.sound);
        show(btnVibrate, p.vibrate);
        show(btnHelp, HelpPreference.enabled);
        // The switches reach the sound only through these fades; opening the settings applies them.
        AudioManager.instance.updateMusicVolume();
        AudioManager.instance.updateSoundVolume();
    }

    // Each flip is saved before its switch is redrawn, and the switch shows the value read back.

    public void music()
    {
        var p = Profile.instance;
        p.music = !p.music;
        show(btnMusic, p.music);
        AudioManager.instance.updateMusicVolume();
    }

    public void sound()
    {
        var p = Profile.instance;
        p.sound = !p.sound;
        show(btnSound, p.sound);
        AudioManager.instance.updateSoundVolume();
    }

    /// <summary>Switching vibration on gives a pulse at once, so the player feels what was switched.</summary>
    public void vibrate()
    {
        var p = Profile.instance;
        p.vibrate = !p.vibrate;
        p.triggerVibrate();
        show(btnVibrate, p.vibrate);
    }

    /// <summary>Switches the note that tells when a level can no longer be won without a booster.</summary>
    public void help()
    {
        HelpPreference.enabled = !HelpPreference.enabled;
        show(btnHelp, HelpPreference.enabled);
    }

    /// <summary>The settings go at once and the profile popup follows half a second later, on real time.</summary>
    public void profile()
    {
        close();
        AudioManager.instance.onClick();
        Later.call(ProfileDelay, () => Popups.show(PopupNames.SettingProfile));
    }

    /// <summary>The statistics come up over the settings; closing them comes back here.</summary>
    public void statistics()
    {
        AudioManager.instance.onClick();
        Popups.show(PopupNames.Statistics);
    }

    /// <summary>Opens the privacy policy in the browser; an address the opener refuses opens nothing.</summary>
    public void policy() => World.runtime.GetService<IUrlOpener>()?.Open(privacyPolicyUrl);

    /// <summary>Leaves the level for the home screen behind the curtain.</summary>
    public void quitGame()
    {
        MainGame.instance.quit();
        close();
    }

    public void quit() => World.runtime.Quit();

    public void close() => Popups.hide(this);

    void show(Button? toggle, bool on)
    {
        if (toggle == null) return;
        var image = toggle.TargetGraphic as Image ?? toggle.Node.GetComponent<Image>();
        if (image != null) image.Picture = on ? enbaleSprite : disableSprite;
    }
}
