using System.Globalization;

namespace PantryPile.Game.Menu;

/// <summary>
/// One booster for sale on the shop's boosters page: a saved use bought with beans. The buy button is off while
/// the balance is short of the price.
/// </summary>
public sealed class BoosterDeal : Component
{
    /// <summary>The catalogue's key of "You have {0}".</summary>
    public const string OwnedFormat = "shop.owned";

    public Skills skill;
    public int price;
    public Button? btnBuy;
    /// <summary>How many saved uses the player has.</summary>
    public Text? countText;
    public AudioClip? soundBuy;

    protected override void OnEnable() => refresh();

    public void buy()
    {
        var profile = Profile.instance;
        if (profile.coin < price) return;
        using (profile.batch())
        {
            profile.coin -= price;
            profile.addSkillValue(skill, 1);
        }
        soundBuy?.PlaySfx();
        if (Shop.exists) Shop.instance.showBalance();
        // Every deal on the page follows the new balance.
        foreach (var deal in Node.Parent?.GetComponentsInChildren<BoosterDeal>() ?? [this]) deal.refresh();
    }

    public void refresh()
    {
        if (!Profile.exists) return;
        var profile = Profile.instance;
        if (btnBuy != null) btnBuy.Interactable = profile.coin >= price;
        Words.say(countText, OwnedFormat, Counts.Text(profile.getSkillValue(skill)));
    }
}
