namespace PantryPile.Game.Level;

/// <summary>The offer of the remove-three booster: three tray tiles go back to the board.</summary>
public sealed class RemoveCard : CountedSkillOffer
{
    protected override Skills skill => Skills.remove;
    protected override void run() => TrayMgr.instance.remove3Card();
}
