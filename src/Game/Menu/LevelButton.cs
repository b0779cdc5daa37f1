namespace PantryPile.Game.Menu;

/// <summary>
/// A level's button on the map. The map holds buttons only near the view and hands them from level to level as it
/// scrolls, so the button knows which level it shows now and paints itself from the profile: open or locked, and
/// the stars won.
/// </summary>
public sealed class LevelButton : Component
{
    /// <summary>The level shown, counted from 1.</summary>
    public int level;
    public Image? look;
    /// <summary>The three star places, left to right.</summary>
    public Image[] stars = [];
    public Picture? lockedSprite, unlockSprite, starOn, starOff;

    /// <summary>Shows the level's state in the profile.</summary>
    public void paint()
    {
        if (!Profile.exists) return;
        var profile = Profile.instance;
        if (look != null) look.Picture = profile.isLevelUnlock(level - 1) ? unlockSprite : lockedSprite;
        // -1 for an open level not yet won and 0 for a locked one: no star is lit for either.
        int won = profile.getUnlockStar(level - 1);
        for (int k = 0; k < stars.Length; k++) stars[k].Picture = k < won ? starOn : starOff;
    }

    public void onClick() => MainMenu.instance.playGame(level);
}
