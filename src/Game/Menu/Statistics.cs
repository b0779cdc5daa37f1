using System.Globalization;

namespace PantryPile.Game.Menu;

/// <summary>
/// The player's own record, shown from the home screen and from the settings: levels won and started, the win
/// rate, the current and the best run of wins, the stars on the map, the boosters used by kind, the bonus games
/// won, the daily puzzles solved and the time played. It only reads; it can only be closed.
/// </summary>
public sealed class Statistics : Component
{
    public Text? wonText, attemptsText, rateText, runText, bestRunText, starsText, bonusText, dailyText, timeText;
    /// <summary>The counts of the boosters used, by <see cref="BoosterKind"/>.</summary>
    public Text[] boosterTexts = [];

    protected override void Start() => init();

    /// <summary>Fills every figure from the record as it stands now.</summary>
    public void init()
    {
        var stats = Stats.instance;
        set(wonText, Counts.Text(stats.wins));
        set(attemptsText, Counts.Text(stats.attempts));
        Words.say(rateText, percentPhrase(stats.winRate));
        set(runText, Counts.Text(stats.run));
        set(bestRunText, Counts.Text(stats.bestRun));
        set(starsText, Counts.Text(starsEarned()));
        set(bonusText, Counts.Text(stats.bonusWins));
        set(dailyText, Counts.Text(Daily.exists ? Daily.instance.solvedCount : 0));
        Words.say(timeText, durationPhrase(stats.secondsPlayed));
        for (int k = 0; k < boosterTexts.Length; k++) boosterTexts[k].Content = Counts.Text(stats.boosterUses((BoosterKind)k));
    }

    static void set(Text? text, string value)
    {
        if (text != null) text.Content = value;
    }

    /// <summary>The stars on the map: the best result of every level won.</summary>
    public static int starsEarned()
    {
        var profile = Profile.instance;
        long sum = 0;
        for (int i = 0; i < profile.currentLevel; i++) sum += Math.Max(0, profile.getUnlockStar(i));
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>"63%": a share rounded to a whole percent.</summary>
    public static string percent(double share) => Words.say(percentPhrase(share));

    public static Phrase percentPhrase(double share) =>
        new("common.percent", ((int)Math.Round(Math.Clamp(share, 0, 1) * 100, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture));

    /// <summary>"45 s", "12 min", "3 h 05 min".</summary>
    public static string duration(long seconds) => Words.say(durationPhrase(seconds));

    public static Phrase durationPhrase(long seconds)
    {
        seconds = Math.Max(0, seconds);
        if (seconds < 60) return new("stats.time.seconds", seconds.ToString(CultureInfo.InvariantCulture));
        long minutes = seconds / 60;
        if (minutes < 60) return new("stats.time.minutes", minutes.ToString(CultureInfo.InvariantCulture));
        return new("stats.time.hours", (minutes / 60).ToString(CultureInfo.InvariantCulture), (minutes % 60).ToString("00", CultureInfo.InvariantCulture));
    }

    public void close() => Popups.hide(this);
}
