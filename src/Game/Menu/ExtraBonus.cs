namespace PantryPile.Game.Menu;

/// <summary>
/// The chest's reward popup. The chest's number picks the reward: one more remove-three booster, the golden
/// background for the next two visits home, or double beans. The player takes it at once or after an ad; both
/// give the same.
/// </summary>
public sealed class ExtraBonus : Component
{
    public const string Skill = "skill", Skin = "skin", Double = "x2";
    /// <summary>How many showings of the home screen the bonus background lasts.</summary>
    public const int SkinShowings = 2;

    public int treasureId;
    /// <summary>Runs after the reward is granted: the chest's own refresh.</summary>
    public Action? callback;
    /// <summary>The reward kind: "skill", "skin" or "x2".</summary>
    public string type = "";
    /// <summary>Shows the player what was won, given its kind, once it is granted (scene data).</summary>
    public Action<string>? shown;

    /// <summary>The reward kind of a chest.</summary>
    public static string kindOf(int id) => id switch
    {
        10 or 50 or 60 => Skill,
        20 or 70 => Skin,
        _ => Double,
    };

    public void init(int id, Action? callback)
    {
        this.callback = callback;
        treasureId = id;
        type = kindOf(id);
        Node.Find("Container/" + type)?.SetActive(true);
    }

    /// <summary>Takes the reward: the chest is opened for good and the reward granted, then the chest is redrawn.</summary>
    public void claim()
    {
        close();
        var profile = Profile.instance;
        // The chest opened and its reward are one save.
        using (profile.batch())
        {
            profile.openTreasure(treasureId);
            grant(profile);
        }
        callback?.Invoke();
        shown?.Invoke(type);
    }

    void grant(Profile profile)
    {
        switch (type)
        {
            case Skin:
                profile.skinBonus = Counts.Add(profile.skinBonus, SkinShowings);
                break;
            case Skill:
                profile.addSkillValue(Skills.remove, 1);
                break;
            default:
                // A huge balance stays at the top instead of wrapping round to a debt.
                profile.addCoin(profile.coin);
                MainMenu.instance.refreshUI();
                break;
        }
    }

    /// <summary>
    /// Shows an ad; when it has been watched the reward is taken, otherwise a line says no ad could be had and
    /// the popup stays for another try.
    /// </summary>
    public void watchVideo() => AdReward.watch(watched =>
    {
        if (watched) claim();
    });

    public void close() => Popups.hide(this);
}
