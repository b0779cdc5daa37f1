namespace PantryPile.Game.Level;

/// <summary>
/// The offer of the eighth tray slot, had only for an ad. The slot opens the moment the ad has been shown,
/// with no pause: the tray grows at once and nothing is counted.
/// </summary>
public sealed class AddSlot : SkillOffer
{
    protected override void adWatched()
    {
        var main = MainGame.instance;
        main.boosterChosen();
        TrayMgr.instance.addSlot();
        main.boosterUsed();
    }
}
