using System.Globalization;
using PantryPile.Engine;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The level screen's controller and its top bar: the level number, the score and bean display, the settings
/// button. The booster buttons and their counters come with the screen's parts.
/// </summary>
public static class LevelHud
{
    // The bar's picture is wider than the canvas and reaches above its top edge, so that no rounded end shows.
    const float BarWidth = 1100;
    const float BarHeight = 190;
    const float BarOverhang = 12;
    /// <summary>Vertical centre of the row of pills and the settings button.</summary>
    const float RowY = 92;

    /// <summary>Fills the level screen's top bar and puts <see cref="MainGame"/> under <paramref name="managers"/>.</summary>
    public static MainGame Build(LevelScreenParts level, Node managers)
    {
        var topBar = level.TopBar;
        Kit.Image("Bar", topBar, "ui/topbar", Scene.CanvasSize.X / 2, (BarHeight - BarOverhang) / 2, BarWidth, BarHeight + BarOverhang)
            .SliceScale = 0.8f;

        // Level number on the left.
        var levelPill = Kit.Image("LevelPill", topBar, "ui/pill", 190, RowY, 300, 112);
        var levelText = Kit.Label("Level", levelPill.Node, "Level 1", 0, -3, 280, 100, fontSize: 56, color: Color.White, outline: true);
        levelPill.Node.AddComponent(new LevelNumber { text = levelText });

        // Score and beans in the middle; the beans sit on the pill's left end.
        var scorePill = Kit.Image("ScorePill", topBar, "ui/pill", 620, RowY, 300, 112);
        Kit.Icon("Beans", scorePill.Node, "beans", -135, -2, 112);
        var scoreText = Kit.Label("Score", scorePill.Node, "0", 30, -3, 220, 100, fontSize: 60, color: Color.White, outline: true);

        var settings = Kit.Button("Settings", topBar, "ui/button_round", 975, RowY - 4, 132, 142, onClick: () => MainGame.instance.onSettingClick());
        Kit.Icon("Icon", settings.Node, "gear", 0, -6, 84);

        return Kit.Node("MainGame", managers, 0, 0).AddComponent(new MainGame
        {
            scoreText = scoreText,
            bgMusic = Kit.Clip("music/level"),
            skills = level.Counters,
        });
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
