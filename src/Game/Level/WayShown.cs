namespace PantryPile.Game.Level;

/// <summary>After a way has been shown: the player's turn to try the level again, or to leave it.</summary>
public sealed class WayShown : Component
{
    /// <summary>The level from a fresh layout, as the game-over popup's try-again starts it.</summary>
    public void tryAgain()
    {
        GameMgr.instance.reload();
        close();
    }

    public void noThanks()
    {
        close();
        MainGame.instance.quit();
    }

    public void close() => Popups.hide(this);
}
