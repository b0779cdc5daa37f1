using System.Globalization;
using PantryPile.Engine;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The level screen's controller and its top bar: the level number, the score and bean display, the settings
/// button; and the booster buttons taken over by the controller, with the uses left on their badges.
/// </summary>
public static class LevelHud
{
    const float BarHeight = 190;
    const float RowY = 92;

    /// <summary>Fills the level screen's top bar and puts <see cref="MainGame"/> under <paramref name="managers"/>.</summary>
    public static MainGame Build(Node screen, Node managers)
    {
        var topBar = screen.Find("TopBar") ?? throw new InvalidOperationException("The level screen has no top bar.");
        var boosters = screen.Find("Boosters") ?? throw new InvalidOperationException("The level screen has no booster buttons.");

        Kit.Image("Bar", topBar, "ui/topbar", 540, BarHeight / 2 - 6, 1100, BarHeight + 12).SliceScale = 0.8f;

        // Level number on the left.
        var levelPill = Kit.Image("LevelPill", topBar, "ui/pill", 190, RowY, 300, 112);
        var levelText = Kit.Label("Level", levelPill.Node, "Level 1", 0, -3, 280, 100, 56, Color.White, outline: true);
        levelPill.Node.AddComponent(new LevelNumber { text = levelText });

        // Score and beans in the middle; the beans sit on the pill's left end.
        var scorePill = Kit.Image("ScorePill", topBar, "ui/pill", 620, RowY, 300, 112);
        Kit.Icon("Beans", scorePill.Node, "beans", -135, -2, 112);
        var scoreText = Kit.Label("Score", scorePill.Node, "0", 30, -3, 220, 100, 60, Color.White, outline: true);

        MainGame? main = null;
        // Escape with no popup up opens the settings.
        var settings = Kit.Shortcut(Kit.Button("Settings", topBar, "ui/button_round", 975, RowY - 4, 132, 142, onClick: () => main!.onSettingClick()),
            KeyActions.Back);
        Kit.Icon("Icon", settings.Node, "gear", 0, -6, 84);

        // The booster buttons open their offers through the controller; the three counted ones carry counters.
        var undo = Rewire(boosters, "Undo", () => main!.undo());
        var shuffle = Rewire(boosters, "Shuffle", () => main!.shuffle());
        var remove = Rewire(boosters, "Remove", () => main!.removeCard());
        var addSlot = Rewire(boosters, "AddSlot", () => main!.addSLot());
        var skills = new[] { Counter(shuffle, Skills.shuffle), Counter(undo, Skills.retry), Counter(remove, Skills.remove) };
        AdBadge(addSlot);

        main = Kit.Node("MainGame", managers, 0, 0).AddComponent(new MainGame
        {
            scoreText = scoreText,
            bgMusic = Kit.Clip("music/level"),
            skills = skills,
        });
        return main;
    }

    static Node Rewire(Node boosters, string name, Action onClick)
    {
        var button = boosters.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No booster button \"{name}\".");
        button.RemoveAllListeners();
        button.OnClick(onClick);
        return button.Node;
    }

    /// <summary>The counter on a counted booster's badge, with an ad marker over the badge that starts hidden.</summary>
    static ItemSkill Counter(Node button, Skills skill)
    {
        var badge = button.Find("Badge") ?? throw new InvalidOperationException($"No badge on \"{button.Name}\".");
        var ad = Kit.Image("Ad", button, "ui/badge_ad", badge.LocalPosition.X, badge.LocalPosition.Y, badge.Width, badge.Height);
        Kit.Icon("Icon", ad.Node, "ad", 0, -2, badge.Width * 0.62f);
        ad.Node.SetActive(false);
        return badge.AddComponent(new ItemSkill
        {
            valueText = badge.Find("Count")!.Require<Text>(),
            adsIcon = ad.Node,
            skill = skill,
        });
    }

    /// <summary>The extra slot is had only for an ad, so its badge shows the ad marker instead of a count.</summary>
    static void AdBadge(Node button)
    {
        var badge = button.Find("Badge") ?? throw new InvalidOperationException($"No badge on \"{button.Name}\".");
        badge.Require<Image>().Picture = Kit.Pic("ui/badge_ad");
        badge.Find("Count")?.SetActive(false);
        Kit.Icon("Icon", badge, "ad", 0, -2, badge.Width * 0.62f);
    }
}

/// <summary>Writes the number of the level on the board; it follows every load, whichever way the level came.</summary>
public sealed class LevelNumber : Component
{
    public Text? text;
    int _shown = -1;

    protected override void Update()
    {
        if (text == null || !GameMgr.exists) return;
        int level = GameMgr.instance.curentLevel;
        if (level == _shown) return;
        _shown = level;
        text.Content = string.Format(CultureInfo.InvariantCulture, Retry.LevelFormat, level);
    }
}
