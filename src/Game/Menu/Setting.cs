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
    /// <summary>The arrows either side of the language's name, which step through the languages the game has.</summary>
    public Button? btnLanguagePrevious;
    public Button? btnLanguageNext;

    protected override void Start()
    {
        var p = Profile.instance;
        show(btnMusic, p.music);
        show(btnSound, p.sound);
        show(btnVibrate, p.vibrate);
        show(btnHelp, HelpPreference.enabled);
        // With one language there is nothing to step to.
        bool choice = World.runtime.Texts.Languages.Count > 1;
        if (btnLanguagePrevious != null) btnLanguagePrevious.Interactable = choice;
        if (btnLanguageNext != null) btnLanguageNext.Interactable = choice;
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

    /// <summary>
    /// The next language (or, with <paramref name="step"/> -1, the one before), round the list: every text on the
    /// screen and in the popups reads in it at once, and it is saved as the player's choice.
    /// </summary>
    public void language(int step)
    {
        var texts = World.runtime.Texts;
        var codes = texts.Languages;
        if (codes.Count < 2) return;
        AudioManager.instance.onClick();
        int at = Math.Max(0, IndexOf(codes, texts.Language));
        LanguagePreference.set(codes[((at + step) % codes.Count + codes.Count) % codes.Count]);
    }

    public void nextLanguage() => language(1);
    public void previousLanguage() => language(-1);

    static int IndexOf(IReadOnlyList<string> codes, string code)
    {
        for (int i = 0; i < codes.Count; i++) if (codes[i] == code) return i;
        return -1;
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
