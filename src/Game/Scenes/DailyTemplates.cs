using System.Globalization;
using PantryPile.Levels;

namespace PantryPile.Game.Scenes;

/// <summary>
/// The daily puzzles' layouts "daily/yyyymmdd": the pile <see cref="DailyLayout"/> makes for that date, built as
/// a level's layout is, so that the board, the tray and the boosters treat it as they treat a level.
/// </summary>
public static class DailyTemplates
{
    public const string Prefix = "daily/";

    public static void Register(Runtime runtime) =>
        runtime.Resources.AddProvider<Template>(Prefix, path => Provide(runtime, path));

    public static string PathOf(DateOnly date) => Prefix + DailyLayout.DayNumber(date).ToString(CultureInfo.InvariantCulture);

    static Template? Provide(Runtime runtime, string path)
    {
        var digits = path.AsSpan(Prefix.Length);
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || !Daily.tryDate(number, out var date)) return null;
        if (!digits.SequenceEqual(number.ToString(CultureInfo.InvariantCulture))) return null;
        var level = DailyLayout.Build(date);
        return new Template(path, () => LevelTemplates.Build(runtime.Resources, level));
    }
}
