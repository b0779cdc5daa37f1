namespace PantryPile.Game.Level;

/// <summary>The offer of the undo booster: the last picked tile goes back to the board.</summary>
public sealed class Return : CountedSkillOffer
{
    protected override Skills skill => Skills.retry;
    protected override void run() => TrayMgr.instance.undo();
}
