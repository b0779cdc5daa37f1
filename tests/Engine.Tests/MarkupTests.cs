/*
 * Checks how text with colour tags is split into runs, both through the parser directly and
 * through a Text component. Show turns the runs into one string, such as "Get |3@FF0000| stars",
 * so the splits and the colours are compared together.
 */
namespace PantryPile.Engine.Tests;

public class MarkupTests
{
    /// <summary>Runs written as "text" or "text@RRGGBB", joined by '|'.</summary>
    static string Show(IEnumerable<TextRun> runs) =>
        string.Join("|", runs.Select(r => r.Color is { } c ? $"{r.Text}@{c.R:X2}{c.G:X2}{c.B:X2}" : r.Text));

    [Theory]
    [InlineData("Level 12", "Level 12")]
    [InlineData("Get <color=#FF0000>3</color> stars", "Get |3@FF0000| stars")]
    [InlineData("<color=#00FF00>a<color=#0000FF>b</color>c</color>d", "a@00FF00|b@0000FF|c@00FF00|d")]
    [InlineData("<color=#FF0000>never closed", "never closed@FF0000")]
    [InlineData("<b>bold</b> <size=40>x</size>", "<b>bold</b> <size=40>x</size>")]
    [InlineData("stray </color> close", "stray </color> close")]
    [InlineData("<color=#GG0000>bad</color>", "<color=#GG0000>bad</color>")]
    [InlineData("<color=#FF00>short</color>", "<color=#FF00>short</color>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("ends with <", "ends with <")]
    [InlineData("<COLOR=#abcdef>any case</COLOR>", "any case@ABCDEF")]
    [InlineData("<color=\"#102030\">quoted</color>", "quoted@102030")]
    [InlineData("<color=#FF000080>with alpha</color>", "with alpha@FF0000")]
    [InlineData("<<color=#FF0000>x</color>", "<|x@FF0000")]
    [InlineData("", "")]
    public void ParsesColourRuns(string markup, string expected)
    {
        // A closing tag returns to the colour around it, so in the nested case c is green again
        // and d has none. Tags that are unknown, malformed or stray stay in the text as written.
        // Show prints only red, green and blue, so the case with alpha does not check the alpha
        // value.
        Assert.Equal(expected, Show(Markup.Parse(markup)));
    }

    [Fact]
    public void FormattedValueIsColouredAsAWhole()
    {
        // The number is put in before the text is parsed, so it arrives inside the tags and
        // becomes a single run.
        var text = new Text { Content = string.Format("Score: <color=#BEFF00>{0}</color>", 1250) };
        Assert.Equal("Score: |1250@BEFF00", Show(text.Runs));
        Assert.Equal("Score: 1250", text.PlainText);
    }

    [Fact]
    public void MarkupOffShowsTagsLiterally()
    {
        var text = new Text { Content = "<color=#FF0000>Ann</color>" };
        Assert.Equal("Ann@FF0000", Show(text.Runs));
        // Content is not set again, so the runs have to follow the switch itself, in both
        // directions.
        text.RichText = false;
        Assert.Equal("<color=#FF0000>Ann</color>", Show(text.Runs));
        text.RichText = true;
        Assert.Equal("Ann@FF0000", Show(text.Runs));
    }
}
