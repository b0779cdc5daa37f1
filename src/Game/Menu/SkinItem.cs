using System.Globalization;

namespace PantryPile.Game.Menu;

/// <summary>One background on the shop's backgrounds page; its object is named by the background's id.</summary>
public sealed class SkinItem : Component
{
    /// <summary>The catalogue's key of the word an owned background shows in place of its price ("FREE").</summary>
    public const string Owned = "shop.free";

    /// <summary>"FREE" for an owned background, its price for one not yet owned.</summary>
    public Text? priceText;

    public int id => int.Parse(Node.Name, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public void onBuy() => Shop.instance.selectBackground(id);
}
