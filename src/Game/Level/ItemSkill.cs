using System.Globalization;

namespace PantryPile.Game.Level;

/// <summary>The counter on one booster button: the uses left of its booster, saved and granted by the level.</summary>
public sealed class ItemSkill : Component
{
    /// <summary>Shows the number of uses left.</summary>
    public Text? valueText;
    /// <summary>The ad marker on the button.</summary>
    public Node? adsIcon;
    /// <summary>The booster this counter counts.</summary>
    public Skills skill;

    /// <summary>Rewrites the counter: saved count plus the level's allowance. The ad marker stays hidden.</summary>
    public void updateUI()
    {
        int n = Counts.Add(Profile.instance.getSkillValue(skill), TrayMgr.instance.skillValues[(int)skill]);
        if (valueText != null) valueText.Content = Counts.Text(n);
        adsIcon?.SetActive(false);
    }
}
