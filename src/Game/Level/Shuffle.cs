namespace PantryPile.Game.Level;

/// <summary>The offer of the shuffle booster: the board's tiles trade places.</summary>
public sealed class Shuffle : CountedSkillOffer
{
    protected override Skills skill => Skills.shuffle;
    protected override void run() => TrayMgr.instance.remix();
}
