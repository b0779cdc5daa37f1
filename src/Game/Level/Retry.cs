namespace PantryPile.Game.Level;

/// <summary>The result popup of a won level: its number, the score and the stars, and the three ways on.</summary>
public sealed class Retry : Component
{
    public const string ScoreFormatKey = "result.score", LevelFormatKey = "result.level";
    /// <summary>The score line, "Score: {0}" with the score lit, in the language in use.</summary>
    public static string ScoreFormat => Words.text(ScoreFormatKey);
    /// <summary>The header, "Level {0}", in the language in use.</summary>
    public static string LevelFormat => Words.text(LevelFormatKey);

    /// <summary>Shows the level number.</summary>
    public Text? levelText;
    /// <summary>Shows the level's score.</summary>
    public Text? scoreText;
    /// <summary>Its children are the star pictures, in order.</summary>
    public Node? stars;

    protected override void Start()
    {
        var main = MainGame.instance;
        int level = GameMgr.instance.curentLevel;
        Words.say(scoreText, ScoreFormatKey, main.getScore());
        Words.say(levelText, LevelFormatKey, level);
        if (stars != null)
            for (int k = 0; k < stars.ChildCount; k++) stars.GetChild(k).SetActive(k < main.star);
    }

    public void quit()
    {
        close();
        AudioManager.instance.onClick();
        MainGame.instance.quit();
    }

    public void retry()
    {
        AudioManager.instance.onClick();
        GameMgr.instance.load(GameMgr.instance.curentLevel);
        close();
    }

    public void Next()
    {
        AudioManager.instance.onClick();
        close();
        MainGame.instance.nextLevel();
    }

    public void close() => Popups.hide(this);
}
