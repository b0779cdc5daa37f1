namespace PantryPile.Game.Core;

/// <summary>
/// The names the popup manager knows the game's popups by. Registering a template and asking for a popup both
/// go through these, so that a misspelt name fails to compile instead of showing nothing at run time.
/// </summary>
public static class PopupNames
{
    public const string AddSlot = "AddSlot";
    public const string BackgroundBuyConfirm = "BackgroundBuyConfirm";
    /// <summary>The daily puzzle's calendar and streak.</summary>
    public const string DailyCalendar = "DailyCalendar";
    public const string EventComingSoon = "EventComingSoon";
    public const string ExtraBonus = "ExtraBonus";
    public const string GameOver = "GameOver";
    /// <summary>The settings popup of the home screen.</summary>
    public const string HomeSetting = "HomeSetting";
    public const string MinigameOver = "MinigameOver";
    public const string MinigameStart = "MinigameStart";
    public const string MinigameWin = "MinigameWin";
    public const string NameInput = "NameInput";
    public const string RemoveCard = "RemoveCard";
    /// <summary>The result popup after a win.</summary>
    public const string Retry = "Retry";
    /// <summary>The undo offer.</summary>
    public const string Return = "Return";
    /// <summary>The settings popup of a level.</summary>
    public const string Setting = "Setting";
    public const string SettingProfile = "SettingProfile";
    public const string Shuffle = "Shuffle";
    /// <summary>The player's own record of play.</summary>
    public const string Statistics = "Statistics";
    /// <summary>The offer to try again after a way through has been shown.</summary>
    public const string WayShown = "WayShown";
    public const string YesNo = "YesNo";
}

/// <summary>A UI-flow signal: the category and name the UI flow answers by switching screens.</summary>
public readonly record struct FlowSignal(string Category, string Name)
{
    /// <summary>On to the level screen: the home screen's play, and the step to the next level.</summary>
    public static readonly FlowSignal Play = new("MainMenu", "Play");
    /// <summary>Back to the home screen: the level's way home, and the confirmed quit of the bonus game.</summary>
    public static readonly FlowSignal Home = new("MainGame", "Home");
}
