namespace PantryPile.Game.Menu;

/// <summary>
/// A confirmation with a yes and a no. The caller creates the popup, hands it the two actions with
/// <see cref="init"/> and shows it; either action may be empty. The popup hides before its action runs.
/// </summary>
public sealed class YesNo : Component
{
    public Action? onYes;
    public Action? onNo;
    /// <summary>The line under the title that says what yes would do (scene data).</summary>
    public Text? line;

    public const string QuitGameKey = "confirm.quit_game", UseBackgroundKey = "confirm.use_background", LeaveBonusKey = "confirm.leave_bonus";
    public static string QuitGame => Words.text(QuitGameKey);
    public static string UseBackground => Words.text(UseBackgroundKey);
    public static string LeaveBonus => Words.text(LeaveBonusKey);

    /// <summary>Says what yes would do (the catalogue's text <paramref name="questionKey"/>), in place of the plain request to confirm.</summary>
    public void ask(string questionKey) => Words.say(line, questionKey);

    /// <summary>Stores both actions, replacing earlier ones.</summary>
    public void init(Action? onYes, Action? onNo)
    {
        this.onYes = onYes;
        this.onNo = onNo;
    }

    public void onYesClick()
    {
        close();
        onYes?.Invoke();
    }

    public void onNoClick()
    {
        close();
        onNo?.Invoke();
    }

    /// <summary>Hides the popup without an answer: neither action runs.</summary>
    public void close() => Popups.hide(this);
}
