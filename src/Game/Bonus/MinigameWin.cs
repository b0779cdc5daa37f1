using System.Globalization;

namespace PantryPile.Game.Bonus;

/// <summary>The cleared grid's report: the reward already paid, and the way on to the next level.</summary>
public sealed class MinigameWin : Component
{
    // The catalogue's keys of the reward line and the total line.
    public const string RewardFormat = "bonus.win.reward";
    public const string TotalFormat = "bonus.win.total";

    /// <summary>The reward line.</summary>
    public Text? msg1;
    /// <summary>The total line: the reward together with the game's score points.</summary>
    public Text? msg2;
    /// <summary>The bare reward.</summary>
    public Text? msg3;

    protected override void Start()
    {
        int reward = MiniGame.RewardFor(GameMgr.instance.curentLevel);
        Words.say(msg1, RewardFormat, reward);
        Words.say(msg2, TotalFormat, MiniGame.instance.score + reward);
        if (msg3 != null) msg3.Content = reward.ToString(CultureInfo.InvariantCulture);
    }

    public void Next()
    {
        AudioManager.instance.onClick();
        close();
        MainGame.instance.nextLevel();
    }

    public void close() => Popups.hide(this);
}
