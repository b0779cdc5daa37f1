namespace PantryPile.Game.Saves;

/// <summary>
/// The language the game speaks. A setting of the device under its own preference key (the code, "de" or
/// "pt-BR"), apart from the player's saved progress. Until the player picks one in the settings, the game
/// follows the system's locale at every start; once picked, the choice wins.
/// </summary>
public static class LanguagePreference
{
    public const string PrefsKey = "Language";

    /// <summary>The locale variables, in the order the system gives them weight: the first one set decides.</summary>
    public static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// Sets the language at start-up: the saved choice when it names a language the game has, else the system's
    /// (read through <paramref name="environment"/>, a variable's value by its name), else English. Returns the code.
    /// </summary>
    public static string choose(Runtime runtime, Func<string, string?> environment)
    {
        var texts = runtime.Texts;
        var saved = runtime.Prefs.GetString(PrefsKey);
        var code = saved != null && texts.Has(saved) ? saved : fromSystem(environment, texts.Has);
        if (!texts.Use(code)) texts.Use(Texts.Reference);
        runtime.Log.Info($"Language: {texts.Language}" + (saved != null && saved == texts.Language ? " (chosen)" : " (from the system)"));
        return texts.Language;
    }

    /// <summary>
    /// The language of the system's locale: the first of <see cref="LocaleVariables"/> that is set ("de_DE.UTF-8",
    /// "pt_BR", "fr_CA@euro"), matched with its region first ("pt-BR"), then without ("fr"); English when it is
    /// "C" or "POSIX", or when the game has no language that fits.
    /// </summary>
    public static string fromSystem(Func<string, string?> environment, Func<string, bool> has)
    {
        string? locale = null;
        foreach (var name in LocaleVariables)
        {
            var value = environment(name);
            if (!string.IsNullOrEmpty(value)) { locale = value; break; }
        }
        if (locale == null) return Texts.Reference;
        int cut = locale.IndexOfAny(['.', '@']);
        if (cut >= 0) locale = locale[..cut];
        if (locale is "C" or "POSIX" or "") return Texts.Reference;
        var parts = locale.Split('_', '-');
        var language = parts[0].ToLowerInvariant();
        if (!Texts.IsCode(language)) return Texts.Reference;
        if (parts.Length > 1 && Texts.IsCode(parts[1]))
        {
            var regional = language + "-" + parts[1].ToUpperInvariant();
            if (has(regional)) return regional;
        }
        return has(language) ? language : Texts.Reference;
    }

    /// <summary>The player's choice: the game speaks it at once, and it is saved.</summary>
    public static void set(string code)
    {
        var runtime = World.runtime;
        if (!runtime.Texts.Use(code)) return;
        runtime.Prefs.SetString(PrefsKey, code);
    }
}
