namespace PantryPile.Game.Bonus;

/// <summary>The time-out report: the bonus is lost, the level's win is not; on to the next level, or home.</summary>
public sealed class MinigameOver : Component
{
    public void Next()
    {
        AudioManager.instance.onClick();
        close();
        MainGame.instance.nextLevel();
    }

    public void Quit()
    {
        AudioManager.instance.onClick();
        close();
        MainGame.instance.quit();
    }

    public void close() => Popups.hide(this);
}
