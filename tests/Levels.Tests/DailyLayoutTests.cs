using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace PantryPile.Levels.Tests;

/// <summary>The daily puzzle's layouts: sound, winnable, of the right difficulty, and fixed for ever by date.</summary>
public class DailyLayoutTests
{
    /// <summary>A canonical text of a layout, hashed: the kinds and boxes in stacking order, then the solution.</summary>
    public static string Hash(LevelData level)
    {
        var text = new StringBuilder();
        foreach (var t in level.Tiles)
            text.Append(CultureInfo.InvariantCulture, $"{t.Kind},{t.X:R},{t.Y:R},{t.Width:R},{t.Height:R};");
        text.Append('|').AppendJoin(',', level.Solution ?? []);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    /// <summary>
    /// These hashes are a promise to players: everyone who opens the daily puzzle of one of these dates sees
    /// this very pile, today and after any update of the game. A test that fails here means a daily layout has
    /// moved; the fix is to put the routine back, never to change the hash.
    /// </summary>
    [Theory]
    [InlineData(2027, 1, 1, "57623D2CAAC9A638")]
    [InlineData(2027, 1, 2, "4D3017F8A5776B20")]
    [InlineData(2027, 2, 28, "D49CAEA6F0E7FF36")]
    [InlineData(2028, 2, 29, "B3104FB1D0D9689E")]
    [InlineData(2030, 12, 31, "0438C11ABED053E9")]
    public void ADatesLayoutIsPinnedSoundAndWinnable(int year, int month, int day, string hash)
    {
        var level = DailyLayout.Build(new DateOnly(year, month, day));
        Assert.Equal(hash, Hash(level));
        Assert.Equal(hash, Hash(DailyLayout.Build(new DateOnly(year, month, day))));

        Assert.Equal(DailyLayout.TileCount, level.Tiles.Count);
        Assert.Equal(DailyLayout.KindsInPlay, LevelAnalysis.CountKinds(level));
        Assert.Empty(LevelAnalysis.CheckLayout(level));
        Assert.True(Solver.Verify(level, level.Solution!), "the layout's own order wins");
        Assert.All(level.Tiles, t => Assert.True(BoardArea.Contains(t.Box), $"a tile at {t.X}, {t.Y} lies off the board"));
    }

    [Fact]
    public void NeighbouringDaysDifferAndTheDifficultyIsThatOfLevelsThirtyToForty()
    {
        var start = new DateOnly(2027, 3, 1);
        var days = Enumerable.Range(0, 8).Select(i => DailyLayout.Build(start.AddDays(i))).ToList();
        Assert.Equal(days.Count, days.Select(Hash).Distinct().Count());

        // The thinking player who sometimes slips wins a daily about as often as one of levels 30 to 40: when the
        // routine was frozen those levels gave him 69 % to 84 % of their games, 78 % on average, and eight days of
        // dailies 69 % to 92 %, 78 % on average. The band is written down here rather than measured on the shipped
        // files, which the level curve may make anew while the daily puzzles stay as they are.
        var daily = days.Select(l => LevelAnalysis.WinShare(l, Player.Slipping, 200, 7)).ToList();
        Assert.InRange(daily.Average(), 0.70, 0.86);
        Assert.All(daily, share => Assert.InRange(share, 0.55, 0.96));
    }
}
