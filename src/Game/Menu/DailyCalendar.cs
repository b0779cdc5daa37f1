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
    public const string BoardLabel = "Daily";
    public const string WaitingLine = "Today's puzzle is waiting for you";
    public const string DoneLine = "Solved today. Play it again?";
    public const string PaidFormat = "Solved! +{0} beans";
    public const string ReplayLine = "Solved again, well done!";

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
        set(lineText, daily.isSolved(Daily.today) ? DoneLine : WaitingLine);
        playButton?.SetActive(true);
        againButton?.SetActive(false);
        homeButton?.SetActive(false);
    }

    /// <summary>After a solve that paid <paramref name="paid"/> beans (0 when the date was paid already).</summary>
    public void solved(int paid)
    {
        _afterSolve = true;
        fill();
        set(lineText, paid > 0 ? string.Format(CultureInfo.InvariantCulture, PaidFormat, paid) : ReplayLine);
        playButton?.SetActive(false);
        againButton?.SetActive(true);
        homeButton?.SetActive(true);
        closeButton?.SetActive(false);
    }

    void fill()
    {
        var daily = Daily.instance;
        var today = Daily.today;
        set(monthText, today.ToString("MMMM yyyy", CultureInfo.InvariantCulture));
        int streak = daily.streak(today);
        set(streakText, streak == 1 ? "1 day in a row" : streak.ToString(CultureInfo.InvariantCulture) + " days in a row");
        set(bestText, "Best: " + daily.bestStreak.ToString(CultureInfo.InvariantCulture));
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

    static void set(Text? text, string value)
    {
        if (text != null) text.Content = value;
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
