namespace PantryPile.Game.Level;

/// <summary>
/// What every booster offer does: the ad offer, the refusal and the close. Every way out hides the popup
/// first. A booster won by an ad runs only when the ad was shown; the wait overlay covers the screen from the
/// request until the ads component answers, so no second request can take the answer over. An offer that
/// ends without a booster tells the level screen, which brings the game-over hint back over a stuck tray.
/// </summary>
public abstract class SkillOffer : Component
{
    /// <summary>Seconds between the player's choice and the booster, so the popup is out of the way first.</summary>
    public const float Delay = 1.0f;

    /// <summary>Asks for an ad and grants the booster if it was shown; an ad not shown says so and grants nothing.</summary>
    public void watchAds()
    {
        close();
        AdReward.watch(shown =>
        {
            if (shown) adWatched();
            else MainGame.instance.offerDeclined();
        });
    }

    /// <summary>The refusal (the "No thanks" and the close button): the popup goes and no booster comes.</summary>
    public void noThanks()
    {
        close();
        MainGame.instance.offerDeclined();
    }

    /// <summary>Hides this popup; it does nothing else.</summary>
    public void close() => Popups.hide(this);

    /// <summary>The ad was shown to the end (or skipped): the booster is the player's.</summary>
    protected abstract void adWatched();
}

/// <summary>
/// The offer of a counted booster: with a saved use it offers that, without one it offers an ad, so exactly
/// one of the two buttons shows. Either way the booster runs one second later, charges its own use, and the
/// counters are refreshed.
/// </summary>
public abstract class CountedSkillOffer : SkillOffer
{
    /// <summary>The button that spends a saved use.</summary>
    public Node? btnUse;
    /// <summary>The button that offers an ad.</summary>
    public Node? btnAds;

    /// <summary>The booster offered.</summary>
    protected abstract Skills skill { get; }

    /// <summary>The booster operation; it charges its one use itself.</summary>
    protected abstract void run();

    protected override void Start()
    {
        // Only the saved count decides: the level's allowance is what an ad pays for.
        bool saved = Profile.instance.getSkillValue(skill) > 0;
        btnAds?.SetActive(!saved);
        btnUse?.SetActive(saved);
    }

    /// <summary>Spends a saved use: the popup goes, and the booster runs a second later.</summary>
    public void onUseClick()
    {
        close();
        later();
    }

    protected override void adWatched() => later();

    /// <summary>The booster and the counters, after the pause, on real time; nothing cancels it.</summary>
    void later()
    {
        var main = MainGame.instance;
        main.boosterChosen();
        Later.call(Delay, () =>
        {
            run();
            main.updateKill();
            main.boosterUsed();
        });
    }
}
