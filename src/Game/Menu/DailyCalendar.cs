using System.Globalization;

namespace PantryPile.Game.Menu;

/// <summary>
/// The daily puzzle's calendar: this month's days with the ones solved marked and today ringed, the streak of
/// days in a row and the best streak. Shown from the home screen, it offers today's puzzle; shown after a daily
/// puzzle is solved, it says what the solve paid and offers the puzzle again or the way home.
/// </summary>
public sealed class DailyCalendar : Component
{
    /// <summary>What the level screen's pill says while a daily puzzle is on the board.</summary>
    public static string BoardLabel => Words.text(BoardLabelKey);
    public static string WaitingLine => Words.text(WaitingLineKey);
    public static string DoneLine => Words.text(DoneLineKey);
    public static string PaidFormat => Words.text(PaidFormatKey);
    public static string ReplayLine => Words.text(ReplayLineKey);
    public const string BoardLabelKey = "level.daily", WaitingLineKey = "daily.waiting", DoneLineKey = "daily.done", PaidFormatKey = "daily.paid",
        ReplayLineKey = "daily.replay";

    public Text? monthText;
    public Text? streakText;
    public Text? bestText;
    public Text? lineText;
    /// <summary>The 42 cells of six weeks, Monday first; each cell's number, its solved mark and its ring for today.</summary>
    public Node[] cells = [];
    public Text[] numbers = [];
    public Node[] marks = [];
    public Node[] rings = [];
    /// <summary>Shown from home: today's puzzle.</summary>
    public Node? playButton;
    /// <summary>Shown after a solve: the puzzle again, and home.</summary>
    public Node? againButton;
    public Node? homeButton;
    /// <summary>Goes after a solve: the way out is then "Home".</summary>
    public Node? closeButton;

    bool _afterSolve;

    protected override void Start()
    {
        if (!_afterSolve) init();
    }

    /// <summary>The month of today with its marks, the streaks, and today's puzzle on offer.</summary>
    public void init()
    {
        fill();
        var daily = Daily.instance;
        Words.say(lineText, daily.isSolved(Daily.today) ? DoneLineKey : WaitingLineKey);
        playButton?.SetActive(true);
        againButton?.SetActive(false);
        homeButton?.SetActive(false);
    }

    /// <summary>After a solve that paid <paramref name="paid"/> beans (0 when the date was paid already).</summary>
    public void solved(int paid)
    {
        _afterSolve = true;
        fill();
        if (paid > 0) Words.say(lineText, PaidFormatKey, paid);
        else Words.say(lineText, ReplayLineKey);
        playButton?.SetActive(false);
        againButton?.SetActive(true);
        homeButton?.SetActive(true);
        closeButton?.SetActive(false);
    }

    void fill()
    {
        var daily = Daily.instance;
        var today = Daily.today;
        Words.say(monthText, "daily.month", new Phrase("daily.month." + today.Month.ToString(CultureInfo.InvariantCulture)),
            today.Year.ToString(CultureInfo.InvariantCulture));
        int streak = daily.streak(today);
        if (streak == 1) Words.say(streakText, "daily.streak_one");
        else Words.say(streakText, "daily.streak", streak.ToString(CultureInfo.InvariantCulture));
        Words.say(bestText, "daily.best", daily.bestStreak.ToString(CultureInfo.InvariantCulture));
        var first = new DateOnly(today.Year, today.Month, 1);
        // Monday is the first column.
        int lead = ((int)first.DayOfWeek + 6) % 7;
        int days = DateTime.DaysInMonth(today.Year, today.Month);
        for (int k = 0; k < cells.Length; k++)
        {
            int day = k - lead + 1;
            bool inMonth = day >= 1 && day <= days;
            cells[k].SetActive(inMonth);
            if (!inMonth) continue;
            var date = first.AddDays(day - 1);
            numbers[k].Content = day.ToString(CultureInfo.InvariantCulture);
            marks[k].SetActive(daily.isSolved(date));
            rings[k].SetActive(date == today);
        }
    }

    /// <summary>Today's puzzle, from the home screen.</summary>
    public void play()
    {
        close();
        Daily.instance.play();
    }

    /// <summary>The same puzzle again, from a fresh layout.</summary>
    public void again()
    {
        AudioManager.instance.onClick();
        GameMgr.instance.reload();
        close();
    }

    public void home()
    {
        close();
        MainGame.instance.quit();
    }

    public void close() => Popups.hide(this);
}
