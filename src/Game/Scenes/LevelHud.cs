using System.Globalization;
using System.Numerics;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The level screen's controller and its top bar, left to right: the level number, the run's three stars, the
/// score, the bean balance and the settings button. The booster buttons and their counters come with the
/// screen's parts.
/// </summary>
public static class LevelHud
{
    // The bar's picture is wider than the canvas and reaches above its top edge, so that no rounded end shows.
    const float BarWidth = 1100;
    const float BarHeight = 190;
    const float BarOverhang = 12;
    /// <summary>Vertical centre of the row of pills and the settings button.</summary>
    const float RowY = 92;
    const float PillHeight = 104;
    // The row, by centre and width.
    const float LevelX = 130, LevelWidth = 222;
    const float StarsX = 352, StarPitch = 62, StarSize = 66;
    const float ScoreX = 562, ScoreWidth = 190;
    const float BeansX = 790, BeansWidth = 222;
    const float SettingsX = 982;
    // Landscape: the bar spans the wide canvas (in the bar's own units, which the screen scales); the level,
    // stars and score keep their places at its left, the beans and the settings move to its right end.
    static readonly float WideBarWidth = Kit.Wide.X / LevelScreen.Wide.TopBarScale;
    static readonly float WideBeansX = WideBarWidth - (Kit.Canvas.X - BeansX), WideSettingsX = WideBarWidth - (Kit.Canvas.X - SettingsX);

    /// <summary>Fills the level screen's top bar and puts <see cref="MainGame"/> under <paramref name="managers"/>.</summary>
    public static MainGame Build(LevelScreenParts level, Node managers)
    {
        var topBar = level.TopBar;
        var bar = Kit.Image("Bar", topBar, "ui/topbar", Kit.Canvas.X / 2, (BarHeight - BarOverhang) / 2, BarWidth, BarHeight + BarOverhang);
        bar.SliceScale = 0.8f;
        Kit.Landscape(bar.Node, WideBarWidth / 2, bar.Node.LocalPosition.Y, new Vector2(WideBarWidth + BarWidth - Kit.Canvas.X, bar.Node.Height));

        var levelPill = Kit.Image("LevelPill", topBar, "ui/pill", LevelX, RowY, LevelWidth, PillHeight);
        var levelText = Kit.Label("Level", levelPill.Node, new Phrase(LevelNumber.FormatKey, 1), 0, -3, LevelWidth - 20, PillHeight, fontSize: 48, color: Color.White, outline: true);
        levelPill.Node.AddComponent(new LevelNumber { text = levelText });

        // The run's stars: each booster used costs one, so the player sees what the level will still give.
        var starRow = Kit.Node("Stars", topBar, StarsX, RowY);
        var stars = new Image[3];
        for (int k = 0; k < 3; k++) stars[k] = Kit.Icon("Star" + k, starRow, "star_on", (k - 1) * StarPitch, k == 1 ? -6 : 4, StarSize);
        starRow.AddComponent(new StarRow { stars = stars, lit = Kit.Pic("icons/star_on"), unlit = Kit.Pic("icons/star_off") });

        // The run's score, named as such: it is no count of beans.
        var scorePill = Kit.Image("ScorePill", topBar, "ui/pill", ScoreX, RowY, ScoreWidth, PillHeight);
        Kit.Say("Caption", scorePill.Node, "level.score", 0, -30, ScoreWidth - 20, 34, fontSize: 26, color: Palette.Gold, outline: true);
        var scoreText = Kit.Label("Score", scorePill.Node, "0", 0, 14, ScoreWidth - 20, 66, fontSize: 50, color: Color.White, outline: true);
        topBar.AddComponent(new ScorePill { pill = scorePill.Node });

        // The player's beans, always the balance; beans coming in count up.
        var beansPill = Kit.Image("BeansPill", topBar, "ui/pill", BeansX, RowY, BeansWidth, PillHeight);
        Kit.Landscape(beansPill.Node, WideBeansX, RowY);
        Kit.Icon("Icon", beansPill.Node, "beans", -BeansWidth / 2 + 40, -2, 96);
        var beansText = Kit.Label("Beans", beansPill.Node, "0", 34, -3, BeansWidth - 90, PillHeight, fontSize: 50, color: Color.White, outline: true);
        var beans = beansPill.Node.AddComponent(new CoinCounter { text = beansText, sound = Kit.Clip("sounds/coin") });
        beansPill.Node.AddComponent(new BeanBalance { counter = beans });

        // Escape with no popup up opens the settings.
        var settings = Kit.Shortcut(Kit.Shortcut(Kit.Button("Settings", topBar, "ui/button_round", SettingsX, RowY - 4, 124, 134,
            onClick: () => MainGame.instance.onSettingClick()), KeyActions.Back), KeyTable.Settings);
        Kit.Landscape(settings.Node, WideSettingsX, RowY - 4);
        Kit.Icon("Icon", settings.Node, "gear", 0, -6, 80);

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
    /// <summary>The catalogue's key of the pill's "Level {0}".</summary>
    public const string FormatKey = "level.title";

    public Text? text;
    int _shown = -1;

    protected override void Update()
    {
        if (text == null || !GameMgr.exists) return;
        // The daily puzzle is no level of the map: its pill says so.
        int level = GameMgr.instance.daily is { } date ? -Levels.DailyLayout.DayNumber(date) : GameMgr.instance.curentLevel;
        if (level == _shown) return;
        _shown = level;
        if (level < 0) Words.say(text, DailyCalendar.BoardLabelKey);
        else Words.say(text, FormatKey, level);
    }
}
