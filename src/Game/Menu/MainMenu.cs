using System.Globalization;

namespace PantryPile.Game.Menu;

/// <summary>
/// The home screen's controller: the level map with its open levels and stars, the progress bar towards the
/// next tenth level, the chests on the map, the bean balance, and the ways to settings, out of the game and to
/// the events. A level button starts its level; the first showing on a fresh profile starts level 1 at once.
/// </summary>
public sealed class MainMenu : Singleton<MainMenu>
{
    /// <summary>Full length of the progress bar, in canvas units.</summary>
    public const float ProgressLength = 396f;
    /// <summary>Where the marker sits, relative to the bar's holder, when the bar is empty.</summary>
    public const float ProgressStart = -200f;
    public const string ProgressFormatKey = "home.progress", ProgressLostKey = "home.progress_lost";
    /// <summary>"Level {0}", the label of the progress bar and of the button that finds the current level.</summary>
    public static string ProgressFormat => Words.text(ProgressFormatKey);
    /// <summary>Said once, on the first showing, when the last run ended with progress it could not write to the disk.</summary>
    public static string ProgressLost => Words.text(ProgressLostKey);

    /// <summary>The level buttons built now (those near the view), each a <see cref="LevelButton"/>.</summary>
    public Node? levels;
    /// <summary>The marker riding on the progress bar.</summary>
    public Node? progressIcon;
    /// <summary>The map's background; the chests stand among its descendants.</summary>
    public Node? bg;
    /// <summary>The progress bar's fill; its width is set.</summary>
    public Image? progressBar;
    public AudioClip? bgMusic;
    public ScrollView? scrollRect;
    /// <summary>The bean balance.</summary>
    public Text? coin;
    /// <summary>The progress bar's label.</summary>
    public Text? progressLevelText;
    /// <summary>True until the end of the first showing in this run.</summary>
    public bool firstStart = true;

    readonly List<Treasure> _chests = new();

    /// <summary>Paints the screen from the profile each time it is shown, opens the curtain and starts the music.</summary>
    public void init()
    {
        var profile = Profile.instance;
        refreshUI();
        updateProgressBar();
        // The map holds buttons only near the view; each paints itself, and again when it is handed to another level.
        if (levels != null)
            for (int index = 0; index < levels.ChildCount; index++)
                levels.GetChild(index).GetComponent<LevelButton>()?.paint();
        // The map always opens at its bottom end, level 1, whatever the progress.
        if (scrollRect != null) scrollRect.NormalizedPosition = 0f;
        Vfx.instance.open();
        GameMgr.instance.loadBg();
        bgMusic?.PlayMusic(true, 1f);
        if (bg != null)
        {
            _chests.Clear();
            bg.CollectComponents(_chests, includeInactive: true);
            foreach (var chest in _chests) chest.refresh();
            _chests.Clear();
        }
        if (firstStart && World.runtime.Prefs.LostAtLastRun && Note.exists) Note.instance.show(ProgressLostKey);
        if (firstStart && profile.currentLevel == 0) playGame(1);
        firstStart = false;
    }

    /// <summary>Starts a level (counted from 1) when it is open: its board is built behind this screen and the curtain takes the player there.</summary>
    public void playGame(int level)
    {
        AudioManager.instance.onClick();
        if (!Profile.instance.isLevelUnlock(level - 1)) return;
        GameMgr.instance.load(level);
        bgMusic?.StopMusic();
        Vfx.instance.close(() => Signals.send(FlowSignal.Play));
    }

    /// <summary>Writes the bean balance.</summary>
    public void refreshUI()
    {
        if (coin != null) coin.Content = Counts.Text(Profile.instance.coin);
    }

    /// <summary>The home screen closes; it has nothing to stop.</summary>
    public void hide() { }

    public void onSetting()
    {
        AudioManager.instance.onClick();
        Popups.show(PopupNames.HomeSetting);
    }

    /// <summary>The daily puzzle's calendar, with today's puzzle on offer.</summary>
    public void onDaily()
    {
        AudioManager.instance.onClick();
        Popups.show(PopupNames.DailyCalendar);
    }

    /// <summary>The player's own record of play.</summary>
    public void onStatistics()
    {
        AudioManager.instance.onClick();
        Popups.show(PopupNames.Statistics);
    }

    /// <summary>Asks before quitting: yes leaves the game, no only closes the question.</summary>
    public void onQuit() => Popups.show<YesNo>(PopupNames.YesNo, yesNo =>
    {
        yesNo.init(() => World.runtime.Quit(), null);
        yesNo.ask(YesNo.QuitGameKey);
    });

    public void onEventCLick()
    {
        AudioManager.instance.onClick();
        Popups.show(PopupNames.EventComingSoon);
    }

    /// <summary>
    /// The bar counts the open levels towards the next multiple of ten: its label names that level, its width is
    /// the share of the ten already open, and the marker rides at its end.
    /// </summary>
    void updateProgressBar()
    {
        int n = Profile.instance.currentLevel;
        Words.say(progressLevelText, ProgressFormatKey, n / 10 * 10 + 10);
        // Single precision, truncated: 7 open levels give 277, never a rounded 278.
        int width = (int)(n % 10 / 10f * ProgressLength);
        if (progressBar != null) progressBar.Node.Width = width;
        if (progressIcon != null) progressIcon.LocalPosition = new System.Numerics.Vector3(width + ProgressStart, 0, 0);
    }
}
