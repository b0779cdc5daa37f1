using System.Globalization;

namespace PantryPile.Game.Saves;

/// <summary>
/// Sums of the counts the game keeps (beans, boosters, steps, showings): held within 0 and the most an int holds,
/// so that a huge balance saturates instead of wrapping round to a negative one, and what shows a count never
/// shows a minus.
/// </summary>
public static class Counts
{
    /// <summary><paramref name="count"/> + <paramref name="value"/>, held within 0 and <see cref="int.MaxValue"/>.</summary>
    public static int Add(int count, long value)
    {
        // A value beyond ±2^62 cannot move a count further than its bounds; held there, the long sum cannot wrap.
        long sum = count + Math.Clamp(value, -(1L << 62), 1L << 62);
        return (int)Math.Clamp(sum, 0, int.MaxValue);
    }

    /// <summary>A count as the player reads it: the digits, and 0 for anything below it.</summary>
    public static string Text(int count) => Math.Max(0, count).ToString(CultureInfo.InvariantCulture);
}
