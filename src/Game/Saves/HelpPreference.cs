namespace PantryPile.Game.Saves;

/// <summary>
/// Whether the game says when a level can no longer be won without a booster. It is a setting of the device
/// kept under its own preference key, apart from the player's saved progress, and on unless switched off.
/// </summary>
public static class HelpPreference
{
    public const string PrefsKey = "DeadEndHelp";
    const string Off = "off";
    const string On = "on";

    /// <summary>On unless the store says "off"; any other stored text counts as on.</summary>
    public static bool enabled
    {
        get => World.runtime.Prefs.GetString(PrefsKey) != Off;
        set => World.runtime.Prefs.SetString(PrefsKey, value ? On : Off);
    }
}
