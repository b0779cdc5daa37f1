/*
 * Looks up each non-control character of the JSON catalogues in each font present, gathering the
 * gaps so that one failure lists them all.
 */
using System.Text;
using StbTrueTypeSharp;

namespace PantryPile.Desktop.Tests;

/// <summary>Every character of every language catalogue has a glyph in the game's fonts: no text shows a blank box.</summary>
public class FontGlyphTests
{
    [Fact]
    public void TheFontsDrawEveryCharacterOfEveryCatalogue()
    {
        var content = Resources.FindContentRoot(AppContext.BaseDirectory)!;
        var fonts = new[] { "main.ttf", "bold.ttf" }.Select(f => Path.Combine(content, "fonts", f)).Where(File.Exists).ToList();
        // Absent fonts were filtered out above; with none left the loops would pass without
        // checking anything.
        Assert.NotEmpty(fonts);
        var catalogues = Directory.GetFiles(Path.Combine(content, Texts.Folder), "*.json");
        Assert.NotEmpty(catalogues);
        // A set, so a character repeated within one text is reported once per font.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var path in fonts)
        {
            var font = StbTrueType.CreateFont(File.ReadAllBytes(path), 0);
            Assert.NotNull(font);
            foreach (var catalogue in catalogues)
                foreach (var (key, text) in Texts.Read(catalogue))
                    foreach (var rune in text.EnumerateRunes())
                    {
                        if (Rune.IsControl(rune)) continue;
                        // Glyph 0 is TrueType's missing-glyph box, returned when the font does not
                        // map the character.
                        if (StbTrueType.stbtt_FindGlyphIndex(font, rune.Value) == 0)
                            missing.Add($"{Path.GetFileName(path)}: U+{rune.Value:X4} '{rune}' in {Path.GetFileName(catalogue)} \"{key}\"");
                    }
        }
        Assert.Empty(missing);
    }
}
