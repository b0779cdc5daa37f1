using System.Globalization;

namespace PantryPile.Game.Menu;

/// <summary>
/// A progress chest on the level map. Its id is the number that names its parent object: chest 10 opens once
/// level 10 has been won, and gives its reward once. It shows one of three looks, "inactive", "active" and
/// "opened", played on its animation player.
/// </summary>
public sealed class Treasure : Component
{
    public const string Inactive = "inactive", Active = "active", Opened = "opened";

    public Animator? animator;
    /// <summary>The chest's level has been won.</summary>
    public bool unlocked;
    /// <summary>The chest's reward has been taken.</summary>
    public bool opened;

    /// <summary>Reads the chest's state from the profile and plays its look.</summary>
    public void refresh()
    {
        var profile = Profile.instance;
        int id = this.id;
        // The chest's level is won once a later level is open.
        unlocked = id < profile.currentLevel;
        opened = profile.isTreasureUnlock(id);
        animator?.Play(opened ? Opened : unlocked ? Active : Inactive);
    }

    /// <summary>An available chest offers its reward; a locked or opened one ignores the press.</summary>
    public void onClick()
    {
        if (opened) return;
        int id = this.id;
        if (!unlocked) return;
        Popups.show<ExtraBonus>(PopupNames.ExtraBonus, popup => popup.init(id, refresh));
    }

    int id => int.Parse(Node.Parent?.Name ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
}
