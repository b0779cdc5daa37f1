namespace PantryPile.Game.Level;

/// <summary>The popup after a lost level: start the level over, or leave it.</summary>
public sealed class GameOver : Component
{
    /// <summary>The level starts over from a fresh layout with an empty seven-slot tray and a new allowance.</summary>
    public void tryAgain()
    {
        // A daily puzzle starts over as itself.
        GameMgr.instance.reload();
        close();
    }

    /// <summary>The board goes back to where the level could still be won, and a way through plays itself from there.</summary>
    public void showWay()
    {
        close();
        ShowWay.instance.begin();
    }

    public void noThanks()
    {
        close();
        MainGame.instance.quit();
    }

    public void close() => Popups.hide(this);
}
