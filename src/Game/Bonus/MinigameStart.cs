namespace PantryPile.Game.Bonus;

/// <summary>The bonus offer after the first win of every fifth level: play the memory game, or go home.</summary>
public sealed class MinigameStart : Component
{
    /// <summary>Takes the offer: the curtain opens onto the memory game, which the screen wiring brings up.</summary>
    public void play()
    {
        close();
        Vfx.instance.open();
    }

    /// <summary>Declines: home, not the next level.</summary>
    public void noThanks()
    {
        close();
        MainGame.instance.quit();
    }

    public void close() => Popups.hide(this);
}
