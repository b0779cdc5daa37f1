using System.Globalization;

namespace PantryPile.Game.Bonus;

/// <summary>The cleared grid's report: the reward already paid, and the way on to the next level.</summary>
public sealed class MinigameWin : Component
{
    public const string RewardFormat = "Clam <color=#BEFF00>{0}</color> beans!\nCongratulations!";
    public const string TotalFormat = "You already have <color=#BEFF00>{0} beans</color> for the fantastic work!";

    /// <summary>The reward line.</summary>
    public Text? msg1;
    /// <summary>The total line: the reward together with the game's score points.</summary>
    public Text? msg2;
    /// <summary>The bare reward.</summary>
    public Text? msg3;

    protected override void Start()
    {
        int reward = MiniGame.RewardFor(GameMgr.instance.curentLevel);
        if (msg1 != null) msg1.Content = string.Format(CultureInfo.InvariantCulture, RewardFormat, reward);
        if (msg2 != null) msg2.Content = string.Format(CultureInfo.InvariantCulture, TotalFormat, MiniGame.instance.score + reward);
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
